/*
 * Turns manifest entries into engine animation clips and animator controllers. A clip starts from
 * the channels of a glTF animation: each target node becomes a path of names, and its sampler's
 * keys are flattened into plain float arrays for one track or, for morph weights, one track per
 * target. The manifest's curves and events are added after that. Controllers are mapped from the
 * manifest alone, and the clips of their states are fetched through the ClipContext, which also
 * supplies documents and refusals. The class keeps no state between calls.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Zorbe.Content.Format;
using Zorbe.Content.Gltf;
using Zorbe.Engine.Animation;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Content.Runtime;

/// <summary>
/// Clips from glTF animations (translation, rotation, scale and morph-target weights by path below the clip's root
/// node, with their LINEAR, STEP or CUBICSPLINE sampling) plus the manifest's on/off curves and events, and
/// controllers from the manifest.
/// </summary>
internal static class AnimationImport
{
    /// <summary>
    /// An entry without a file or animation name still gives a clip, made only of its curves and
    /// events; its Length is then not set here.
    /// </summary>
    public static AnimationClip BuildClip(AssetEntry entry, ClipContext context)
    {
        var clip = new AnimationClip(entry.Name) { IsLooping = entry.Loop ?? false };
        if (entry.File is not null && entry.Animation is not null)
        {
            var doc = context.Document(entry.File);
            var animation = doc.FindAnimation(entry.Animation)!;
            var root = entry.Root is null ? null : doc.FindNode(entry.Root);
            foreach (var channel in animation.Channels)
            {
                // A channel is skipped when it has no target node or its node is not below the
                // root. A channel on the root itself has the empty path, which is not null, so it
                // is kept.
                if (channel.TargetNode is not { } node || PathBelow(node, root) is not { } path) continue;
                foreach (var track in Tracks(channel, node, path)) clip.AddTrack(track);
            }
            clip.Length = animation.Duration;
        }
        foreach (var curve in entry.ActiveCurves ?? [])
        {
            if (curve.Keys.Count == 0) continue;
            // The manifest's keys may come in any order. The sort is stable, so keys with equal
            // times stay in manifest order.
            var keys = curve.Keys.OrderBy(k => k.Time).ToArray();
            // On and off are stored as 1 and 0. Step sampling holds each value until the next key,
            // so no fraction arises between them.
            clip.AddTrack(new AnimationTrack(curve.Path, AnimatedProperty.Active, Interpolation.Step,
                keys.Select(k => k.Time).ToArray(), keys.Select(k => k.Active ? 1f : 0f).ToArray()));
        }
        foreach (var e in entry.Events ?? [])
        {
            // Omitted parameters become 0, an empty string or null. A referred asset is resolved
            // now, so a missing one refuses the whole clip.
            clip.AddEvent(new AnimationEvent(e.Time, e.Function)
            {
                IntParameter = e.IntParameter ?? 0,
                FloatParameter = e.FloatParameter ?? 0,
                StringParameter = e.StringParameter ?? "",
                ObjectParameter = e.Asset is null ? null : context.ResolveAsset(e.Asset, typeof(object)),
            });
        }
        return clip;
    }

    public static AnimatorController BuildController(AssetEntry entry, ClipContext context)
    {
        // A kind other than "bool", "int" or "float" becomes a trigger.
        var parameters = (entry.Parameters ?? []).Select(p => new AnimatorParameter(p.Name, p.Kind switch
        {
            "bool" => AnimatorParameterType.Bool,
            "int" => AnimatorParameterType.Int,
            "float" => AnimatorParameterType.Float,
            _ => AnimatorParameterType.Trigger,
        })
        {
            // The one number in the manifest fills all three defaults: 2.7 gives the float 2.7,
            // the int 2 (the cast cuts off the fraction) and the bool true.
            DefaultFloat = p.Default,
            DefaultInt = (int)p.Default,
            DefaultBool = p.Default != 0,
        }).ToArray();
        // A lookup gives an empty sequence for an unknown key, so a state without transitions
        // needs no special case. Those from "*" belong to no single state and go to the controller
        // separately.
        var transitions = (entry.Transitions ?? []).ToLookup(t => t.From, Transition);
        var states = (entry.States ?? []).Select(s => new AnimatorState(s.Name)
        {
            Clip = s.Clip is null ? null : (AnimationClip)context.ResolveAsset(s.Clip, typeof(AnimationClip)),
            Speed = s.Speed,
            Transitions = transitions[s.Name].ToArray(),
        }).ToArray();
        try
        {
            // The constructor's ArgumentException is turned into a refusal that names this
            // controller's entry.
            return new AnimatorController(entry.Name, parameters, states, entry.DefaultState, transitions["*"].ToArray());
        }
        catch (ArgumentException e)
        {
            throw context.Refuse(e.Message);
        }
    }

    /// <summary>
    /// An absent exit time turns HasExitTime off, and the 1 is then only a filler. An unlisted
    /// condition mode is taken as If.
    /// </summary>
    private static AnimatorTransition Transition(TransitionEntry t) => new(t.To)
    {
        Conditions = t.Conditions.Select(c => new AnimatorCondition(c.Mode switch
        {
            "ifNot" => AnimatorConditionMode.IfNot,
            "greater" => AnimatorConditionMode.Greater,
            "less" => AnimatorConditionMode.Less,
            "equals" => AnimatorConditionMode.Equals,
            "notEqual" => AnimatorConditionMode.NotEqual,
            _ => AnimatorConditionMode.If,
        }, c.Parameter, c.Threshold)).ToArray(),
        HasExitTime = t.ExitTime is not null,
        ExitTime = t.ExitTime ?? 1f,
        Duration = t.Duration,
    };

    /// <summary>The path of names from below <paramref name="root"/> to <paramref name="node"/>; null when it is not below it.</summary>
    internal static string? PathBelow(Node node, Node? root)
    {
        // Names are gathered from the node upwards and then reversed. For Armature/Hips/Leg with
        // root Armature, the list is Leg, Hips and the result "Hips/Leg"; with a null root it is
        // the full "Armature/Hips/Leg".
        var names = new List<string>();
        for (var n = node; n is not null; n = n.VisualParent)
        {
            if (n == root)
            {
                names.Reverse();
                return string.Join('/', names);
            }
            names.Add(GltfDocument.NameOf(n));
        }
        // The walk passed the topmost node without meeting the given root, so the node lies
        // elsewhere in the document.
        if (root is not null) return null;
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>
    /// Translation, rotation and scale give one track each; weights give one per morph target.
    /// Other target paths give none.
    /// </summary>
    private static IEnumerable<AnimationTrack> Tracks(AnimationChannel channel, Node node, string path)
    {
        switch (channel.TargetNodePath)
        {
            case PropertyPath.translation:
                yield return VectorTrack(path, AnimatedProperty.Position, channel.GetTranslationSampler());
                break;
            case PropertyPath.scale:
                yield return VectorTrack(path, AnimatedProperty.Scale, channel.GetScaleSampler());
                break;
            case PropertyPath.rotation:
            {
                var sampler = channel.GetRotationSampler();
                yield return Track(path, AnimatedProperty.Rotation, sampler, q => [q.X, q.Y, q.Z, q.W]);
                break;
            }
            case PropertyPath.weights:
            {
                if (node.Mesh is null) yield break;
                var sampler = channel.GetMorphSampler();
                // Primitives may differ in their number of targets, so the largest counts: 2 and 3
                // give 3 tracks. Max throws on an empty sequence, hence the check for zero.
                var count = node.Mesh.Primitives.Count == 0 ? 0 : node.Mesh.Primitives.Max(p => p.MorphTargetsCount);
                var names = GltfImporter.TargetNames(node.Mesh, count);
                for (var i = 0; i < count; i++)
                {
                    var index = i;
                    // Each track takes one element of every weight key, scaled by FullWeight. A
                    // key with fewer weights than there are targets gives 0 for the rest.
                    yield return Track(path, AnimatedProperty.BlendShapeWeight, sampler,
                        w => [index < w.Length ? w[index] * BlendShape.FullWeight : 0f], names[i]);
                }
                break;
            }
        }
    }

    private static AnimationTrack VectorTrack(string path, AnimatedProperty property, IAnimationSampler<Vector3> sampler) =>
        Track(path, property, sampler, v => [v.X, v.Y, v.Z]);

    /// <summary>
    /// Values lie in one array in key order, so its length is keys times floats per key. Two linear
    /// Vector3 keys give 6 floats; two cubic ones give 18, since each stores in-tangent, value and
    /// out-tangent.
    /// </summary>
    private static AnimationTrack Track<T>(string path, AnimatedProperty property, IAnimationSampler<T> sampler,
        Func<T, float[]> flatten, string blendShape = "")
    {
        var times = new List<float>();
        var values = new List<float>();
        Interpolation interpolation;
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            interpolation = Interpolation.CubicSpline;
            foreach (var (time, (tangentIn, value, tangentOut)) in sampler.GetCubicKeys())
            {
                times.Add(time);
                // Tangents go through the same flatten as the value, so a scale applied there, as
                // for morph weights, keeps the curve's shape.
                values.AddRange(flatten(tangentIn));
                values.AddRange(flatten(value));
                values.AddRange(flatten(tangentOut));
            }
        }
        else
        {
            // Step and linear samplers both hold one value per key and share this loop; only the
            // interpolation label differs.
            interpolation = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? Interpolation.Step : Interpolation.Linear;
            foreach (var (time, value) in sampler.GetLinearKeys())
            {
                times.Add(time);
                values.AddRange(flatten(value));
            }
        }
        return new AnimationTrack(path, property, interpolation, times.ToArray(), values.ToArray(), blendShape);
    }
}
