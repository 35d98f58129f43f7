/*
 * Turns UTF-8 JSON into a SkeletonData in one pass from the root down: atlas, bones, slots,
 * attachments, then animations. That order matters, because each part refers by name to parts read
 * before it, and the names are resolved to list indices on the way. Small helpers fetch typed
 * values and carry the JSON path along, so that a fault can say where it lies. No state is kept
 * between calls.
 */
using System.Text.Json;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Skeletal2D;

/// <summary>
/// Reads skeleton data from its JSON form (see the content format's "2D skeletons"). Anything wrong is a
/// <see cref="FormatException"/> that gives the JSON path of the fault.
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// Compared for equality, so raising it also turns away content that carries the earlier
    /// number.
    /// </summary>
    public const int FormatVersion = 1;

    /// <exception cref="FormatException">The text is not skeleton data of this version.</exception>
    public static SkeletonData Read(ReadOnlySpan<byte> utf8Json, string name)
    {
        JsonDocument doc;
        try
        {
            // JsonDocument.Parse takes memory rather than a span, so the span goes through a
            // reader, which also has to be given the leniency for comments and trailing commas.
            var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not JSON: {e.Message}", e);
        }
        // JSON elements cannot be read once the document is disposed, so the result must hold only
        // strings, numbers and arrays copied out of it, never a JsonElement or a lazy query over
        // one.
        using (doc)
        {
            try
            {
                // Path faults are already FormatExceptions and pass through. The catch below
                // converts what the data constructors throw, such as SkeletonAtlas refusing a
                // second region of the same name, so that callers handle one exception type.
                return Read(doc.RootElement, name);
            }
            catch (ArgumentException e)
            {
                throw new FormatException(e.Message, e);
            }
        }
    }

    private static SkeletonData Read(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Fault("$", "skeleton data is a JSON object");
        var format = Int(root, "format", "$", required: true);
        if (format != FormatVersion) throw Fault("$.format", $"format {format} is not known (this runtime reads {FormatVersion})");

        var atlas = ReadAtlas(Required(root, "atlas", "$"));
        var bones = new List<BoneData>();
        // A bone's place in this list is the index that slots and timelines store, so bones must
        // be added in file order and never reordered.
        foreach (var (b, path) in Items(Required(root, "bones", "$"), "$.bones"))
        {
            var boneName = Text(b, "name", path)!;
            var parentName = Text(b, "parent", path, required: false);
            // Only bones already added are searched, so a parent's index is below its child's, as
            // SkeletonData demands and the parents-first transform update needs. With "root" then
            // "arm" under it, arm gets parent 0; a bone naming itself or a later bone faults.
            // Without a parent the index is -1.
            var parent = parentName is null ? -1 : bones.FindIndex(x => x.Name == parentName);
            if (parentName is not null && parent < 0) throw Fault(path + ".parent", $"\"{parentName}\" is not a bone listed before it");
            if (bones.Exists(x => x.Name == boneName)) throw Fault(path + ".name", $"a second bone \"{boneName}\"");
            bones.Add(new BoneData(boneName, parent, Float(b, "x", path, 0), Float(b, "y", path, 0), Float(b, "rotation", path, 0),
                Float(b, "scaleX", path, 1), Float(b, "scaleY", path, 1)));
        }

        var slots = new List<SlotData>();
        foreach (var (s, path) in Items(Required(root, "slots", "$"), "$.slots"))
        {
            var slotName = Text(s, "name", path)!;
            var boneName = Text(s, "bone", path)!;
            var bone = bones.FindIndex(x => x.Name == boneName);
            if (bone < 0) throw Fault(path + ".bone", $"no bone \"{boneName}\"");
            if (slots.Exists(x => x.Name == slotName)) throw Fault(path + ".name", $"a second slot \"{slotName}\"");
            slots.Add(new SlotData(slotName, bone, Text(s, "attachment", path, required: false), ColorOf(s, "color", path)));
        }

        var attachments = new List<RegionAttachment>();
        // Attachments are nested by slot name, then attachment name, so two slots may each have
        // their own "head".
        if (root.TryGetProperty("attachments", out var all))
        {
            foreach (var (slotName, forSlot, slotPath) in Members(all, "$.attachments"))
            {
                var slot = slots.FindIndex(x => x.Name == slotName);
                if (slot < 0) throw Fault(slotPath, $"no slot \"{slotName}\"");
                foreach (var (attachmentName, a, path) in Members(forSlot, slotPath))
                {
                    // The region defaults to the attachment's own name and the size to the
                    // region's pixels: "head" with an empty object shows region "head", and if
                    // that is 64 × 32 pixels the rectangle is 64 × 32 skeleton units.
                    var regionName = Text(a, "region", path, required: false) ?? attachmentName;
                    var region = atlas.Find(regionName) ?? throw Fault(path + ".region", $"the atlas has no region \"{regionName}\"");
                    attachments.Add(new RegionAttachment(attachmentName, slot, regionName, Float(a, "width", path, region.Width),
                        Float(a, "height", path, region.Height), Float(a, "x", path, 0), Float(a, "y", path, 0), Float(a, "rotation", path, 0),
                        Float(a, "scaleX", path, 1), Float(a, "scaleY", path, 1)));
                }
            }
        }
        // Slots are read before attachments, so their setup attachments can be checked only here.
        // SkeletonData does not check them itself; a wrong name let through would make Skeleton's
        // constructor throw when it sets the setup pose.
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i].Attachment is { } setup && !attachments.Exists(a => a.Slot == i && a.Name == setup))
            {
                throw Fault($"$.slots[{i}].attachment", $"slot \"{slots[i].Name}\" has no attachment \"{setup}\"");
            }
        }

        var animations = new List<SkeletalAnimation>();
        if (root.TryGetProperty("animations", out var anims))
        {
            foreach (var (animationName, a, path) in Members(anims, "$.animations"))
            {
                animations.Add(ReadAnimation(animationName, a, path, bones, slots, attachments));
            }
        }
        // A name in the JSON wins over the caller's, which is only the fallback.
        return new SkeletonData(Text(root, "name", "$", required: false) ?? name, bones, slots, attachments, atlas, animations);
    }

    /// <summary>
    /// Reads the picture size and each region as a list of x, y, width and height.
    /// </summary>
    private static SkeletonAtlas ReadAtlas(JsonElement atlas)
    {
        const string path = "$.atlas";
        var width = Int(atlas, "width", path, required: true);
        var height = Int(atlas, "height", path, required: true);
        var regions = new List<AtlasRegion>();
        foreach (var (regionName, r, rPath) in Members(Required(atlas, "regions", path), path + ".regions"))
        {
            var n = Numbers(r, rPath, 4);
            // The casts cut fractions off: a width of 10.9 becomes 10, and 0.9 becomes 0, which
            // the next check refuses.
            var region = new AtlasRegion(regionName, (int)n[0], (int)n[1], (int)n[2], (int)n[3]);
            // SkeletonAtlas applies the same bounds, but its message has no JSON path; checking
            // first lets the fault point at the region. Keep the two in step.
            if (region.Width <= 0 || region.Height <= 0 || region.X < 0 || region.Y < 0 || region.X + region.Width > width || region.Y + region.Height > height)
            {
                throw Fault(rPath, $"the region does not lie inside the {width} × {height} atlas");
            }
            regions.Add(region);
        }
        return new SkeletonAtlas(width, height, regions);
    }

    /// <summary>
    /// Builds the timelines from the lists already read, while "last" gathers the latest key or
    /// event time as the default duration.
    /// </summary>
    private static SkeletalAnimation ReadAnimation(string name, JsonElement a, string path, List<BoneData> bones, List<SlotData> slots,
        List<RegionAttachment> attachments)
    {
        var last = 0f;
        var boneTimelines = new List<BoneTimeline>();
        if (a.TryGetProperty("bones", out var byBone))
        {
            foreach (var (boneName, timelines, bPath) in Members(byBone, path + ".bones"))
            {
                var bone = bones.FindIndex(x => x.Name == boneName);
                if (bone < 0) throw Fault(bPath, $"no bone \"{boneName}\"");
                foreach (var (kind, keys, kPath) in Members(timelines, bPath))
                {
                    var property = kind switch
                    {
                        "translate" => BoneProperty.Translate,
                        "rotate" => BoneProperty.Rotate,
                        "scale" => BoneProperty.Scale,
                        _ => throw Fault(kPath, $"\"{kind}\" is not translate, rotate or scale"),
                    };
                    var (times, curves, items) = ReadKeys(keys, kPath);
                    // Values lie flat in key order, one number a key for rotate and an x, y pair
                    // for translate and scale: translate keys (1, 2) and (3, 4) give 1, 2, 3, 4.
                    // An absent scale component is 1 and any other 0, the values that change
                    // nothing.
                    var values = new List<float>();
                    foreach (var (k, p) in items)
                    {
                        if (property == BoneProperty.Rotate) values.Add(Float(k, "value", p, 0));
                        else values.AddRange([Float(k, "x", p, property == BoneProperty.Scale ? 1 : 0), Float(k, "y", p, property == BoneProperty.Scale ? 1 : 0)]);
                    }
                    // ReadKeys refuses an empty list and times that go back, so the last key
                    // exists and has the greatest time.
                    last = Math.Max(last, times[^1]);
                    boneTimelines.Add(new BoneTimeline(bone, property, times, values.ToArray(), curves));
                }
            }
        }

        var slotTimelines = new List<SlotTimeline>();
        if (a.TryGetProperty("slots", out var bySlot))
        {
            foreach (var (slotName, timelines, sPath) in Members(bySlot, path + ".slots"))
            {
                var slot = slots.FindIndex(x => x.Name == slotName);
                if (slot < 0) throw Fault(sPath, $"no slot \"{slotName}\"");
                foreach (var (kind, keys, kPath) in Members(timelines, sPath))
                {
                    var (times, curves, items) = ReadKeys(keys, kPath);
                    last = Math.Max(last, times[^1]);
                    switch (kind)
                    {
                        case "attachment":
                            // A key without a name stays null and skips the check below. The array
                            // is filled at once because the names must outlive the JSON document.
                            var names = items.Select(k => Text(k.Key, "name", k.Path, required: false)).ToArray();
                            for (var i = 0; i < names.Length; i++)
                            {
                                if (names[i] is { } n && !attachments.Exists(x => x.Slot == slot && x.Name == n))
                                {
                                    throw Fault(items[i].Path + ".name", $"slot \"{slotName}\" has no attachment \"{n}\"");
                                }
                            }
                            slotTimelines.Add(SlotTimeline.ForAttachments(slot, times, names));
                            break;
                        case "color":
                            slotTimelines.Add(SlotTimeline.ForColors(slot, times, items.Select(k => ColorOf(k.Key, "color", k.Path)).ToArray(), curves));
                            break;
                        default:
                            throw Fault(kPath, $"\"{kind}\" is not attachment or color");
                    }
                }
            }
        }

        var events = new List<SkeletonEvent>();
        if (a.TryGetProperty("events", out var eventList))
        {
            // Events may stand in any order here, since SkeletalAnimation sorts them by time; that
            // is why each one is compared with "last".
            foreach (var (e, ePath) in Items(eventList, path + ".events"))
            {
                var time = Float(e, "time", ePath, 0);
                if (!(time >= 0)) throw Fault(ePath + ".time", "an event's time is 0 or more");
                last = Math.Max(last, time);
                events.Add(new SkeletonEvent(time, Text(e, "name", ePath)!, Int(e, "int", ePath), Float(e, "float", ePath, 0),
                    Text(e, "string", ePath, required: false) ?? ""));
            }
        }
        // With keys up to 1.2 s, an event at 1.5 s and no "duration", the animation lasts 1.5 s. A
        // written duration replaces that, even when it is shorter; with neither keys nor events it
        // is 0.
        var duration = Float(a, "duration", path, last);
        if (!(duration >= 0) || float.IsInfinity(duration)) throw Fault(path + ".duration", "a duration is 0 or more seconds");
        return new SkeletalAnimation(name, duration, boneTimelines, slotTimelines, events);
    }

    /// <summary>
    /// Returns three lists matched by index, one entry a key. The items keep their paths so that
    /// the caller can read the values of its own kind and still report where one is wrong.
    /// </summary>
    private static (float[] Times, KeyCurve[] Curves, List<(JsonElement Key, string Path)> Items) ReadKeys(JsonElement keys, string path)
    {
        var items = Items(keys, path).ToList();
        if (items.Count == 0) throw Fault(path, "a timeline needs at least one key");
        var times = new float[items.Count];
        var curves = new KeyCurve[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var (k, p) = items[i];
            times[i] = Float(k, "time", p, 0);
            // Equal neighbours are allowed: 0, 0.5, 0.5 passes, while 0.5, 0.4 faults. A key
            // without a time counts as 0, so leaving it out after a later key faults too.
            if (!(times[i] >= 0) || float.IsInfinity(times[i]) || (i > 0 && times[i] < times[i - 1])) throw Fault(p + ".time", "key times are 0 or more and do not go back");
            curves[i] = Text(k, "curve", p, required: false) switch
            {
                null or "linear" => KeyCurve.Linear,
                "stepped" => KeyCurve.Stepped,
                var other => throw Fault(p + ".curve", $"\"{other}\" is not linear or stepped"),
            };
        }
        return (times, curves, items);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Fault(...)"
    /// inside switch arms and ?? expressions.
    /// </summary>
    private static FormatException Fault(string path, string cause) => new($"{path}: {cause}");

    private static JsonElement Required(JsonElement obj, string key, string path) =>
        obj.TryGetProperty(key, out var v) ? v : throw Fault(path, $"\"{key}\" is missing");

    /// <summary>
    /// Being an iterator, it runs its checks while the caller enumerates, not at the call. An
    /// element that is not an object therefore faults only after those before it were handled.
    /// </summary>
    private static IEnumerable<(JsonElement, string)> Items(JsonElement list, string path)
    {
        if (list.ValueKind != JsonValueKind.Array) throw Fault(path, "a list is expected");
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            var p = $"{path}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object) throw Fault(p, "an object is expected");
            yield return (item, p);
        }
    }

    /// <summary>
    /// Lazy like Items. A key written twice in the JSON comes out twice, so the uniqueness of names
    /// is left to the receiver, as with SkeletonData and attachments.
    /// </summary>
    private static IEnumerable<(string, JsonElement, string)> Members(JsonElement obj, string path)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw Fault(path, "an object is expected");
        foreach (var m in obj.EnumerateObject()) yield return (m.Name, m.Value, $"{path}.{m.Name}");
    }

    /// <summary>
    /// A JSON null counts as missing: "attachment": null reads the same as no attachment. Null is
    /// returned only when the text is not required, which is what the callers' "!" relies on.
    /// </summary>
    private static string? Text(JsonElement obj, string key, string path, bool required = true)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return required ? throw Fault(path, $"\"{key}\" is missing") : null;
        }
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fault($"{path}.{key}", "a text is expected");
    }

    private static float Float(JsonElement obj, string key, string path, float fallback)
    {
        if (!obj.TryGetProperty(key, out var v)) return fallback;
        // Only an absent key takes the fallback; null or a text faults. The finite check turns
        // away numbers too large for a float, such as 1e50.
        return v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw Fault($"{path}.{key}", "a number is expected");
    }

    private static int Int(JsonElement obj, string key, string path, bool required = false)
    {
        if (!obj.TryGetProperty(key, out var v)) return required ? throw Fault(path, $"\"{key}\" is missing") : 0;
        // 1.5 and numbers beyond the int range fault rather than being rounded; an absent optional
        // key gives 0.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Fault($"{path}.{key}", "a whole number is expected");
    }

    private static float[] Numbers(JsonElement list, string path, int count)
    {
        // The kind must be tested first, because GetArrayLength throws InvalidOperationException
        // on anything but an array.
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != count || list.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number))
        {
            throw Fault(path, $"a list of {count} numbers is expected");
        }
        return list.EnumerateArray().Select(n => n.GetSingle()).ToArray();
    }

    private static Color ColorOf(JsonElement obj, string key, string path)
    {
        var text = Text(obj, key, path, required: false);
        // White leaves the picture as it is, since a slot's colour multiplies it.
        if (text is null) return Color.White;
        try
        {
            // The throw for a missing "#" is meant for the catch just below, so both kinds of bad
            // text end in the same message with its path.
            return text.StartsWith('#') ? Color.FromHex(text) : throw new FormatException();
        }
        catch (FormatException e)
        {
            throw new FormatException($"{path}.{key}: \"{text}\" is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"", e);
        }
    }
}
