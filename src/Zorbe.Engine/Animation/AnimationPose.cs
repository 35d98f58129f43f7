/*
 * Turns a list of playing states into one write per animated property in each call to Apply. Apply
 * samples the tracks of each state that has a clip and a positive weight, and adds the weighted
 * values to a Binding shared by the tracks that name the same property. Only when all states are
 * summed does Write fill up or scale down the total and set it on the object. Bindings and their
 * rest values last as long as the pose, so a new pose is needed to look up paths or read rest
 * values again.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Engine.Animation;

/// <summary>
/// Writes sampled clips onto the objects below an animated root. Each animated property is bound once (its object
/// found by path); its value before the first write is kept as its rest value, which a cross-fade blends towards
/// when only one of the playing clips animates the property.
/// </summary>
internal sealed class AnimationPose
{
    private readonly SceneObject _root;
    /// <summary>
    /// Tracks of different clips that agree on this key meet in one Binding, which is what lets
    /// them blend. A null entry records a target that was not found, so the search is not repeated.
    /// </summary>
    private readonly Dictionary<(string Path, AnimatedProperty Property, string Shape), Binding?> _byKey = new();
    /// <summary>
    /// Keyed by track instance, which spares hashing the path and shape strings on each sample.
    /// </summary>
    private readonly Dictionary<AnimationTrack, Binding?> _byTrack = new(ReferenceEqualityComparer.Instance);
    private readonly List<Binding> _touched = new();
    private int _frame;

    public AnimationPose(SceneObject root) => _root = root;

    public void Apply(IReadOnlyList<PlayingState> playing)
    {
        _frame++;
        _touched.Clear();
        foreach (var p in playing)
        {
            // At the first moment of a fade the incoming state weighs 0 and is skipped here, so
            // its tracks are not bound yet.
            if (p.State.Clip is not { } clip || p.Weight <= 0) continue;
            var time = p.ClipTime;
            foreach (var track in clip.Tracks)
            {
                var binding = Bind(track);
                if (binding is null || binding.Target.IsDestroyed) continue;
                // Sums are cleared on first use in a frame. The counter is at least 1 by now and a
                // new binding holds 0, so a new one is cleared too.
                if (binding.Frame != _frame)
                {
                    binding.Frame = _frame;
                    binding.Sum = Vector4.Zero;
                    binding.Weight = 0;
                    _touched.Add(binding);
                }
                binding.Add(track.Sample(time), p.Weight);
            }
        }
        // A property that no playing clip animates is not in this list and keeps its last written
        // value.
        foreach (var b in _touched) b.Write();
    }

    private Binding? Bind(AnimationTrack track)
    {
        if (_byTrack.TryGetValue(track, out var known)) return known;
        var key = (track.Path, track.Property, track.BlendShapeName);
        if (!_byKey.TryGetValue(key, out var binding))
        {
            binding = Binding.Create(_root, track);
            _byKey[key] = binding;
        }
        _byTrack[track] = binding;
        return binding;
    }

    private sealed class Binding
    {
        private readonly AnimatedProperty _property;
        private readonly SkinnedMeshRenderer? _skin;
        private readonly int _shape;
        private readonly Vector4 _rest;

        private Binding(SceneObject target, AnimatedProperty property, SkinnedMeshRenderer? skin, int shape)
        {
            Target = target;
            _property = property;
            _skin = skin;
            _shape = shape;
            // Must stay last, as Read uses the fields set above.
            _rest = Read();
        }

        public SceneObject Target { get; }
        public int Frame;
        public Vector4 Sum;
        public float Weight;

        public static Binding? Create(SceneObject root, AnimationTrack track)
        {
            var target = track.Path.Length == 0 ? root : root.Find(track.Path);
            if (target is null) return null;
            if (track.Property != AnimatedProperty.BlendShapeWeight) return new Binding(target, track.Property, null, -1);
            var skin = target.GetComponent<SkinnedMeshRenderer>();
            var index = skin?.SharedMesh?.GetBlendShapeIndex(track.BlendShapeName) ?? -1;
            // Covers a missing renderer, mesh or shape, so a blend-shape binding has a non-null
            // _skin.
            return index < 0 ? null : new Binding(target, track.Property, skin, index);
        }

        public void Add(Vector4 value, float weight)
        {
            // Quaternions q and −q are one rotation: keep them on one side so that blending takes the short way.
            if (_property == AnimatedProperty.Rotation && Weight > 0 && Vector4.Dot(Sum, value) < 0) value = -value;
            Sum += value * weight;
            Weight += weight;
        }

        public void Write()
        {
            var value = Sum;
            // The rest value fills the missing share: X of 4 at weight 0.25 with a rest of 2 gives
            // 1 + 2 * 0.75 = 2.5.
            if (Weight < 1)
            {
                var rest = _rest;
                if (_property == AnimatedProperty.Rotation && Vector4.Dot(value, rest) < 0) rest = -rest;
                value += rest * (1 - Weight);
            }
            else if (Weight > 1)
            {
                // Two tracks of one clip on the same property reach weight 2, and this averages
                // them.
                value /= Weight;
            }
            var t = Target.Transform;
            switch (_property)
            {
                case AnimatedProperty.Position:
                    t.LocalPosition = new Vector3(value.X, value.Y, value.Z);
                    break;
                case AnimatedProperty.Scale:
                    t.LocalScale = new Vector3(value.X, value.Y, value.Z);
                    break;
                case AnimatedProperty.Rotation:
                    var length = value.Length();
                    // A blended quaternion is shorter than 1 and is normalised here; a zero sum
                    // has no direction and leaves the rotation alone.
                    if (length > 0) t.LocalRotation = new Quaternion(value.X / length, value.Y / length, value.Z / length, value.W / length);
                    break;
                case AnimatedProperty.BlendShapeWeight:
                    _skin!.SetBlendShapeWeight(_shape, value.X);
                    break;
                case AnimatedProperty.Active:
                    Target.SetActive(value.X > 0.5f);
                    break;
            }
        }

        /// <summary>
        /// Packs values in the layout that sampled ones have, with single numbers in X, so that
        /// Write can mix the two.
        /// </summary>
        private Vector4 Read()
        {
            var t = Target.Transform;
            return _property switch
            {
                AnimatedProperty.Position => new Vector4(t.LocalPosition, 0),
                AnimatedProperty.Scale => new Vector4(t.LocalScale, 0),
                AnimatedProperty.Rotation => new Vector4(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W),
                AnimatedProperty.BlendShapeWeight => new Vector4(_skin!.GetBlendShapeWeight(_shape), 0, 0, 0),
                _ => new Vector4(Target.ActiveSelf ? 1 : 0, 0, 0, 0),
            };
        }
    }
}
