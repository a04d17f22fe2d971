-- The demo's bundles, built by `orrery build` from demo/content/ into the package's assets/bundles/, loaded
-- through the framework's bundle cache by the asset helper: a bundle after every bundle the manifest
-- ("bundles.bin") says it needs, templates cloned in the same call, scenes by name.
local BundleHelper = Orrery.BundleHelper
local FileUtils = Orrery.FileUtils

local content = {}

-- Run from the sources there is no package, and so no manifest and no bundles.
function content.available()
  if not FileUtils.IsFileExists("bundles.bin") then return false end
  -- the manifest lies at the package's root, the bundles below bundles/
  if not FileUtils.HasSearchPath("bundles/") then FileUtils.AddSearchPath("bundles/") end
  return true
end

-- Loads the bundle named after the template (with its dependencies) and clones the template.
function content.create(name)
  return BundleHelper.LoadAndCreate(name, 0)
end

-- Loads the scene's bundle with its dependencies over frames, then adds the scene; onLoaded when it is in.
function content.addScene(name, onLoaded)
  BundleHelper.LoadLevelAdditiveAsync(name, 0, onLoaded)
end

-- A sprite of an atlas, by its name; the atlas is the asset "assets/PATH.asset" of its bundle, kept loaded.
function content.sprite(bundle, atlasPath, name)
  local atlas = BundleHelper.Load(bundle, -1):LoadAsset("assets/" .. atlasPath .. ".asset")
  local sprite = atlas and atlas:GetSprite(name)
  if sprite == nil then error("atlas " .. atlasPath .. " has no sprite " .. name) end
  return sprite
end

return content
