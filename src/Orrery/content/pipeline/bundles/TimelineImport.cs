/*
 * Reads a timeline's YAML into a TimelineAsset in a single pass, track by track and item by item.
 * Each value is checked as it is read, and the first bad one throws an error placed at its node,
 * so a returned timeline has passed every check here. The uniqueness and overlap checks look at
 * what has already been added to the asset, so each must run before its own track or item is
 * added. Clips are resolved through the AssetImporter.
 */
using EngineApi;
using YamlDotNet.RepresentationModel;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// Cutscene timelines ("*.timeline.yaml": <c>length</c>, <c>tracks</c> of { name, kind (animation | activation),
/// target (an object path below the cutscene, or below the actor of its group), group, items of { start,
/// duration, clip, clipIn, speed } }). Track names are unique; an item starts at 0 or later and lasts more than
/// 0 seconds; an animation item names a clip (an "*.anim.yaml" by path), an activation item none; items of one
/// track do not overlap.
/// </summary>
internal static class TimelineImport
{
    public static TimelineAsset Import(AssetImporter importer, SourceAsset asset, YamlFile yaml)
    {
        var map = yaml.Mapping(yaml.root, "a timeline");
        yaml.OnlyKeys(map, "a timeline", "length", "tracks");
        var tl = new TimelineAsset(asset.name);
        // Without "length" the asset keeps the value its constructor gave it.
        if (YamlFile.Get(map, "length") is { } ln)
        {
            tl.length = yaml.Float(ln, "length", property: "length");
            if (!float.IsFinite(tl.length) || tl.length < 0f) throw yaml.Fail(ln, "\"length\" is 0 (the end of the last item) or more seconds", property: "length");
        }
        // The cast gives null both for a missing "tracks" and for one that is not a list, so both
        // end in the same error. "items" below works the same way.
        var tracks = YamlFile.Get(map, "tracks") as YamlSequenceNode ?? throw yaml.Fail(map, "a timeline needs \"tracks\", a list");
        foreach (var t in tracks)
        {
            var tm = yaml.Mapping(t, "a track");
            yaml.OnlyKeys(tm, "a track", "name", "kind", "target", "group", "items");
            string name = yaml.Text(YamlFile.Get(tm, "name") ?? throw yaml.Fail(tm, "a track needs \"name\""), "name", property: "name");
            if (tl.FindTrack(name) is not null) throw yaml.Fail(tm, "track \"" + name + "\" is declared twice", name);
            var kindNode = YamlFile.Get(tm, "kind") ?? throw yaml.Fail(tm, "a track needs \"kind\" (animation or activation)", name);
            var kind = TextureImport.EnumValue<TimelineTrackKind>(yaml, kindNode, "kind");
            // A missing target and one written as null both become an empty string; group follows
            // the same rule.
            string target = YamlFile.Get(tm, "target") is { } tg && !YamlFile.IsNull(tg) ? yaml.Text(tg, "target", name, "target") : "";
            string group = YamlFile.Get(tm, "group") is { } gr && !YamlFile.IsNull(gr) ? yaml.Text(gr, "group", name, "group") : "";
            var track = tl.AddTrack(name, kind, target, group);
            var items = YamlFile.Get(tm, "items") as YamlSequenceNode ?? throw yaml.Fail(tm, "a track needs \"items\", a list", name);
            foreach (var it in items)
            {
                var im = yaml.Mapping(it, "an item");
                yaml.OnlyKeys(im, "an item", "start", "duration", "clip", "clipIn", "speed");
                float start = yaml.Float(YamlFile.Get(im, "start") ?? throw yaml.Fail(im, "an item needs \"start\" (seconds)", name), "start", name, "start");
                // NaN compares false with everything, so "start < 0" alone would let it through;
                // IsFinite catches it. The same holds for duration and speed.
                if (!float.IsFinite(start) || start < 0f) throw yaml.Fail(YamlFile.Get(im, "start")!, "an item starts at 0 or later", name, "start");
                var clipNode = YamlFile.Get(im, "clip");
                AnimationClip? clip = null;
                // Clip and kind have to agree: a clip on an activation item is refused here, and
                // an animation item without one is refused in the else branch.
                if (clipNode is not null && !YamlFile.IsNull(clipNode))
                {
                    if (kind != TimelineTrackKind.Animation) throw yaml.Fail(clipNode, "an activation item plays no clip", name, "clip");
                    clip = (AnimationClip)importer.Reference(yaml, clipNode, typeof(AnimationClip), asset, name, "clip");
                }
                else if (kind == TimelineTrackKind.Animation) throw yaml.Fail(im, "an animation item needs \"clip\" (an .anim.yaml file)", name, "clip");
                float duration;
                // A written duration wins, then the clip's own length; an activation item has no
                // clip to fall back on, so it must write one.
                if (YamlFile.Get(im, "duration") is { } dn) duration = yaml.Float(dn, "duration", name, "duration");
                else if (clip is not null) duration = clip.length;
                else throw yaml.Fail(im, "an item needs \"duration\" (seconds)", name, "duration");
                // A length taken from the clip is checked too. With no "duration" node to point
                // at, the error then points at the whole item.
                if (!float.IsFinite(duration) || duration <= 0f) throw yaml.Fail(YamlFile.Get(im, "duration") ?? im, "an item lasts more than 0 seconds", name, "duration");
                float clipIn = YamlFile.Get(im, "clipIn") is { } ci ? yaml.Float(ci, "clipIn", name, "clipIn") : 0f;
                float speed = YamlFile.Get(im, "speed") is { } sp ? yaml.Float(sp, "speed", name, "speed") : 1f;
                // Only a written speed can fail, since the default 1 passes, so the "speed" node
                // is there to point at.
                if (!float.IsFinite(speed) || speed <= 0f) throw yaml.Fail(YamlFile.Get(im, "speed")!, "\"speed\" is more than 0", name, "speed");
                // Items may be written in any order, as each is compared with all earlier ones of
                // its track. Touching ends are allowed: after an item from 0 to 2, a start at 2
                // passes because 2 < 2 is false, while 1.5 to 3 fails because 1.5 < 2 and 0 < 3.
                foreach (var other in track.clips)
                    if (start < other.end && other.start < start + duration)
                        throw yaml.Fail(im, "this item (" + start + " s to " + (start + duration) + " s) overlaps the one from " + other.start + " s to " + other.end + " s", name);
                track.Add(start, duration, clip, clipIn, speed);
            }
        }
        return tl;
    }
}
