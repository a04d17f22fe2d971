-- The demo's bundles, built by `orrery build` from demo/content/ into the package's assets/bundles/.
-- A bundle is loaded after every bundle the manifest ("bundles.bin") says it needs.
local ContentBundle = EngineApi.ContentBundle

local content = {}
local loaded = {}
local manifest = nil

-- The streaming assets of a package are "PACKAGE/assets"; the loader reads one entry of a package (zip
-- or folder) as "PACKAGE!assets/ENTRY". Run from the sources there is no package and so no bundles.
local function entryPath(entry)
  local package = EngineApi.Application.streamingAssetsPath:match("^(.*)/assets$")
  return package and (package .. "!assets/" .. entry) or nil
end

function content.available()
  if manifest ~= nil then return true end
  local path = entryPath("bundles.bin")
  local bundle = path and ContentBundle.LoadFromFile(path)
  if bundle == nil then return false end
  manifest = bundle:LoadAsset("AssetBundleManifest")
  return manifest ~= nil
end

local function open(name)
  if loaded[name] == nil then
    loaded[name] = ContentBundle.LoadFromFile(entryPath("bundles/" .. name))
    if loaded[name] == nil then error("bundle " .. name .. " did not load") end
  end
  return loaded[name]
end

-- Loads a bundle and everything it depends on; returns the bundle.
function content.load(name)
  local deps = manifest:GetAllDependencies(name)
  for i = 1, #deps do open(deps[i]) end
  return open(name)
end

function content.asset(bundleName, assetName)
  local asset = content.load(bundleName):LoadAsset(assetName)
  if asset == nil then error("bundle " .. bundleName .. " has no asset " .. assetName) end
  return asset
end

return content
