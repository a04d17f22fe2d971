-- Editor mode: the scripts are loaded straight from the game's source folder (the Player puts its
-- scripts/ folder in front of package.path), and this file starts the game itself.
require("main")
__main("")
