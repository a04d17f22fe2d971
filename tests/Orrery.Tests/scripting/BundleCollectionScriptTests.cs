/*
 * Loads two bundles through a script, then walks the cache's collections from Lua with pairs,
 * ipairs, the length operator and indexing. The first script stores the collections in globals
 * before it loads anything, so what the later scripts see in them proves that they are live views
 * and not copies.
 */
using EngineApi;
using Orrery.Tests.content;

namespace Orrery.Tests.scripting;

/// <summary>The cache's collections read from a script as Lua tables are read: live views of the framework's own
/// dictionaries and lists, after real bundles were loaded from a folder root.</summary>
[Collection(FilesCollection.Name)]
public class BundleCollectionScriptTests : BundleCacheScriptFixture
{
    [Fact]
    public void A_script_walks_the_cache_with_pairs_and_ipairs()
    {
        WriteBundle("lua/a.ab", "hello");
        WriteBundle("lua/b.ab", "world");
        bridge.DoString("""
            M = Orrery.BundleManager
            refs, uris, histories = M.DictAssetBundleRefs, M.ListAssetBundleUris, M.DictAssetBundleLoadHistories
            before = #uris
            a = M.Load("lua/a.ab", 30)
            M.Load("lua/b.ab", 30)
            a:LoadAssetAsync("hello")
            a:AddParentBundle("lua/b.ab")
            M.Unload("lua/b.ab", true)
            """, "walk_setup.lua");
        // Moves the clock between the two loads of lua/b.ab, so that their times can be told
        // apart.
        clock.seconds += 2;
        // Loading the unloaded bundle again gives its history a second load time. The walk sorts
        // its output because pairs promises no order.
        var r = (object?[])bridge.DoString("""
            M.Load("lua/b.ab", 30)
            local function walk(t, iter)
              local out = {}
              for k, v in iter(t) do
                out[#out + 1] = tostring(k) .. "=" .. (type(v) ~= "userdata" and tostring(v) or Orrery.LuaUtils.HasMember(v, "uri") and v.uri or "request")
              end
              table.sort(out)
              return table.concat(out, ",")
            end
            local recent, again = M.GetRecentLoadHistories(100), M.GetLoadAfterUnloadHistories(100)
            local times = {}
            for i, t in ipairs(histories["lua/b.ab"].loadTimes) do times[i] = t end
            return before, walk(refs, pairs), walk(uris, ipairs), refs.Count, #histories, walk(a.assetRequests, pairs),
              walk(a.parentBundles, pairs), walk(recent, ipairs), #again, again[1] == histories["lua/b.ab"], times[1] - times[2],
              refs["lua/a"] == a
            """, "walk.lua")!;
        // The difference of 2 is times[1] minus times[2], so the newest load comes first. Keys of
        // refs lack the ".ab" ending that the uris keep.
        Assert.Equal(new object?[]
        {
            0L, "lua/a=lua/a.ab,lua/b=lua/b.ab", "1=lua/a.ab,2=lua/b.ab", 2L, 2L, "hello=request",
            "lua/b.ab=true", "1=lua/b.ab", 1L, true, 2L, true,
        }, r);
        Assert.Empty(log.Messages(LogChannel.Error));

        // This time the change is made from C#, and the Lua globals must show it without being
        // fetched again.
        BundleManager.Unload("lua/b.ab", true);
        Assert.Equal(new object?[] { 1L, "lua/a.ab", null }, (object?[])bridge.DoString("return #uris, uris[1], refs['lua/b']", "after.lua")!);
    }
}
