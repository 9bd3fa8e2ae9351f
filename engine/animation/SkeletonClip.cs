/*
 * Reads one animation's keys from JSON and poses a skeleton from them. Read resolves bone and slot
 * names to indices, builds time-sorted key arrays through ReadKeys and settles the duration. Apply
 * samples the timelines with Timeline.Find, interpolates between two keys and blends the result
 * over what the skeleton holds. It changes local bone values only, so
 * Skeleton.UpdateWorldTransform must run afterwards for the matrices to follow. Apply neither
 * wraps the time nor raises events; both are left to the caller.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Tweens;

namespace Engine.Animation;

/// <summary>An event key of an animation: a name and optional values, at a time of the animation.</summary>
public sealed record SkeletonEvent(string Name, float Time, int Int = 0, float Float = 0f, string? String = null);

internal enum BoneChannel { Translate, Rotate, Scale }

/// <summary>Keys of one channel; key i eases towards key i+1 by its own curve.</summary>
internal sealed class Timeline<T>
{
    /// <summary>
    /// Index into Skeleton.Bones for a bone timeline, into Skeleton.Slots for a colour or part
    /// timeline.
    /// </summary>
    public required int Index { get; init; }
    /// <summary>
    /// Ascending and not empty: ReadKeys sorts the keys and rejects an empty list, and Find reads
    /// the first time unchecked. The four arrays run in parallel and have the same length.
    /// </summary>
    public required float[] Times { get; init; }
    public required T[] Values { get; init; }
    public required Ease[] Eases { get; init; }
    public required bool[] Stepped { get; init; }

    /// <summary>The key before <paramref name="time"/> and the eased fraction towards the next one.</summary>
    public int Find(float time, out float fraction)
    {
        var times = Times;
        fraction = 0f;
        if (time <= times[0]) return 0;
        var last = times.Length - 1;
        // From the last key on its value holds with fraction 0. Returning here also guarantees
        // that the search below stops, since the last time is then greater than the time sought.
        if (time >= times[last]) return last;
        // Keys that share a time resolve to the last of them: with times 0, 1, 1, 2 and time 1 the
        // search ends at index 2.
        var i = 0;
        while (times[i + 1] <= time) i++;
        // The fraction stays 0, so a stepped key holds its value until the next key's time.
        if (Stepped[i]) return i;
        var span = times[i + 1] - times[i];
        // Keys at 1 and 3 with time 1.5 pass (1.5 - 1) / 2 = 0.25 to the ease.
        fraction = span <= 0f ? 1f : Easing.Evaluate(Eases[i], (time - times[i]) / span);
        return i;
    }
}

/// <summary>A named animation of a skeleton: bone, colour and part keys, and event keys, over a duration.</summary>
public sealed class SkeletonClip
{
    /// <summary>
    /// Rotate keys keep their angle in X and 0 in Y, so that the three channels can share one value
    /// type.
    /// </summary>
    internal readonly List<(BoneChannel Channel, Timeline<Vector2> Keys)> BoneTimelines = new();
    internal readonly List<Timeline<Color>> ColorTimelines = new();
    internal readonly List<Timeline<string?>> AttachmentTimelines = new();

    internal SkeletonClip(string name) => Name = name;

    public string Name { get; }
    public float Duration { get; private set; }

    /// <summary>Event keys sorted by time.</summary>
    public IReadOnlyList<SkeletonEvent> Events { get; private set; } = Array.Empty<SkeletonEvent>();

    /// <summary>
    /// The bone and slot lists must be complete and in the order the skeleton will use, because
    /// positions in them become timeline indices. A missing section adds nothing, while an unknown
    /// name or channel throws. A section of the wrong JSON type raises InvalidOperationException,
    /// which SkeletonData.Parse turns into a FormatException.
    /// </summary>
    internal static SkeletonClip Read(string name, JsonElement a, List<BoneData> bones, List<SlotData> slots, string file)
    {
        var clip = new SkeletonClip(name);
        // Latest key or event time met so far, the duration when the file gives none. Starting
        // from 0 keeps it from going negative.
        var end = 0f;
        if (a.TryGetProperty("bones", out var bonesEl))
        {
            foreach (var b in bonesEl.EnumerateObject())
            {
                var bi = bones.FindIndex(x => x.Name == b.Name);
                if (bi < 0) throw new FormatException($"[SkeletonData] '{file}': animation '{name}' keys unknown bone '{b.Name}'");
                foreach (var ch in b.Value.EnumerateObject())
                {
                    var channel = ch.Name switch
                    {
                        "translate" => BoneChannel.Translate,
                        "rotate" => BoneChannel.Rotate,
                        "scale" => BoneChannel.Scale,
                        _ => throw new FormatException($"[SkeletonData] '{file}': animation '{name}' has unknown bone channel '{ch.Name}'"),
                    };
                    // The fallbacks mean "as in the setup pose": 0 for an angle or offset, 1 for a
                    // scale factor. A scale key with only x therefore leaves y unchanged.
                    var keys = ReadKeys(ch.Value, bi, k => channel switch
                    {
                        BoneChannel.Rotate => new Vector2(SkeletonData.Num(k, "angle"), 0),
                        BoneChannel.Scale => new Vector2(SkeletonData.Num(k, "x", 1), SkeletonData.Num(k, "y", 1)),
                        _ => new Vector2(SkeletonData.Num(k, "x"), SkeletonData.Num(k, "y")),
                    }, name, file);
                    clip.BoneTimelines.Add((channel, keys));
                    end = MathF.Max(end, keys.Times[^1]);
                }
            }
        }
        if (a.TryGetProperty("slots", out var slotsEl))
        {
            foreach (var s in slotsEl.EnumerateObject())
            {
                var si = slots.FindIndex(x => x.Name == s.Name);
                if (si < 0) throw new FormatException($"[SkeletonData] '{file}': animation '{name}' keys unknown slot '{s.Name}'");
                foreach (var ch in s.Value.EnumerateObject())
                {
                    if (ch.Name == "color")
                    {
                        var keys = ReadKeys(ch.Value, si, k => SkeletonData.Col(k, "color", Color.White), name, file);
                        clip.ColorTimelines.Add(keys);
                        end = MathF.Max(end, keys.Times[^1]);
                    }
                    else if (ch.Name == "attachment")
                    {
                        // A name that is missing or not a string reads as null, which hides the
                        // slot's part from that key on.
                        var keys = ReadKeys(ch.Value, si, k => SkeletonData.Str(k, "name"), name, file);
                        clip.AttachmentTimelines.Add(keys);
                        end = MathF.Max(end, keys.Times[^1]);
                    }
                    else
                    {
                        throw new FormatException($"[SkeletonData] '{file}': animation '{name}' has unknown slot channel '{ch.Name}'");
                    }
                }
            }
        }
        if (a.TryGetProperty("events", out var evEl))
        {
            var events = new List<SkeletonEvent>();
            foreach (var e in evEl.EnumerateArray())
            {
                var en = SkeletonData.Str(e, "name") ?? throw new FormatException($"[SkeletonData] '{file}': an event of '{name}' has no name");
                var t = SkeletonData.Num(e, "time");
                // The cast drops the fraction, so an "int" of 2.7 is stored as 2.
                events.Add(new SkeletonEvent(en, t, (int)SkeletonData.Num(e, "int"), SkeletonData.Num(e, "float"), SkeletonData.Str(e, "string")));
                end = MathF.Max(end, t);
            }
            events.Sort((x, y) => x.Time.CompareTo(y.Time));
            clip.Events = events;
        }
        // A number in the file wins even when keys lie beyond it, and a negative one becomes 0.
        // Without it, keys up to 1.5 and an event at 2 give a duration of 2.
        clip.Duration = a.TryGetProperty("duration", out var d) && d.ValueKind == JsonValueKind.Number ? MathF.Max(0f, d.GetSingle()) : end;
        return clip;
    }

    // Plain arrays and a stable insertion sort (keys come mostly in order): no generic query operators over
    // value types, whose code would be compiled in the frame that first enters a level with a skeleton.
    private static Timeline<T> ReadKeys<T>(JsonElement arr, int index, Func<JsonElement, T> value, string name, string file)
    {
        var n = arr.GetArrayLength();
        // Find and Read index the first and last time directly, so an empty list must not get past
        // this point.
        if (n == 0) throw new FormatException($"[SkeletonData] '{file}': animation '{name}' has an empty key list");
        var times = new float[n];
        var values = new T[n];
        var eases = new Ease[n];
        var stepped = new bool[n];
        var count = 0;
        foreach (var k in arr.EnumerateArray())
        {
            var time = SkeletonData.Num(k, "time");
            var v = value(k);
            var (ease, step) = SkeletonData.Curve(k);
            var at = count++;
            // Shifts later keys up in all four arrays together until the new one fits. Times 0, 2,
            // 1 end as 0, 1, 2: the third key starts at index 2, moves 2 up and lands at index 1.
            // The strict comparison keeps equal times in file order.
            while (at > 0 && times[at - 1] > time)
            {
                times[at] = times[at - 1];
                values[at] = values[at - 1];
                eases[at] = eases[at - 1];
                stepped[at] = stepped[at - 1];
                at--;
            }
            times[at] = time;
            values[at] = v;
            eases[at] = ease;
            stepped[at] = step;
        }
        return new Timeline<T> { Index = index, Times = times, Values = values, Eases = eases, Stepped = stepped };
    }

    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/>, blended by <paramref name="alpha"/> over what it holds.</summary>
    public void Apply(Skeleton skeleton, float time, float alpha = 1f)
    {
        // Alpha 1 takes the sampled value and 0 leaves the bone as it is. Because each blend
        // starts from the current value, the order in which clips are applied affects the result.
        foreach (var (channel, keys) in BoneTimelines)
        {
            var bone = skeleton.Bones[keys.Index];
            var i = keys.Find(time, out var f);
            var v = keys.Values[i];
            // With a fraction of 0 (outside the keys or on a stepped one) the key's own value
            // stands. The index check keeps the read of the next key inside the array.
            if (f > 0f && i + 1 < keys.Values.Length) v = Vector2.Lerp(v, keys.Values[i + 1], f);
            var setup = bone.Data;
            switch (channel)
            {
                case BoneChannel.Translate:
                    bone.Position = Vector2.Lerp(bone.Position, setup.Position + v, alpha);
                    break;
                case BoneChannel.Rotate:
                    // Degrees are blended as plain numbers, without wrapping at 360, so keys can
                    // describe more than a full turn. From 350 towards 10, alpha 0.5 gives 180.
                    bone.Rotation += (setup.Rotation + v.X - bone.Rotation) * alpha;
                    break;
                default:
                    // The key multiplies the setup scale per axis: setup 2 and key 1.5 aim for 3.
                    bone.Scale = Vector2.Lerp(bone.Scale, setup.Scale * v, alpha);
                    break;
            }
        }
        foreach (var keys in ColorTimelines)
        {
            var slot = skeleton.Slots[keys.Index];
            var i = keys.Find(time, out var f);
            var c = keys.Values[i];
            if (f > 0f && i + 1 < keys.Values.Length) c = Color.LerpUnclamped(c, keys.Values[i + 1], f);
            // Colour keys replace the slot's setup colour, unlike bone keys, which build on the
            // setup pose.
            slot.Color = Color.LerpUnclamped(slot.Color, c, alpha);
        }
        if (alpha < 0.5f) return; // a faint mix does not switch parts
        foreach (var keys in AttachmentTimelines)
        {
            var i = keys.Find(time, out _);
            // Find returns key 0 for earlier times too, so this check leaves the slot's part alone
            // until the first key is reached.
            if (time < keys.Times[0]) continue;
            skeleton.SetAttachment(keys.Index, keys.Values[i]);
        }
    }
}
