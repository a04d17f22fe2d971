-- Editor mode: load the scripts straight from the game's source folder instead of the compiled archive.
-- The Player sets GAME_SOURCE_DIR to the game folder (--source); without it, the archive's modules are used.
if GAME_SOURCE_DIR then
  package.path = GAME_SOURCE_DIR .. "/scripts/?.lua;" .. package.path
end
require("main")
__main("")
