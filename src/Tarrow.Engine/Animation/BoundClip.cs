/*
 * Turns a clip's curves into tracks tied to concrete transforms and components, then writes their
 * values on demand. The constructor takes each curve through Classify, FindComponent where a
 * component is needed, and Find, which groups curves that write the same value; a curve without a
 * target is dropped with a warning. Sample then walks the finished array and blends from whatever
 * the targets hold at that moment, so in a cross-fade the Animator has to sample the old state at
 * full weight before the new one at partial weight. Targets are looked up only during
 * construction, so changes to the object tree need a new instance, which Animator.Rebind brings
 * about by emptying its cache.
 */
using System.Numerics;

namespace Tarrow.Engine;

/// <summary>
/// A clip resolved against one animator's object tree: each track is one target object and one
/// property group (position, rotation, scale, tint, ...) with up to four channel curves. Made
/// once per animator and clip, so sampling only evaluates curves and writes values.
/// </summary>
internal sealed class BoundClip
{
    private enum Group { Position, Euler, Scale, Color, Alpha, Active, Anchored, SizeDelta, Custom }

    private sealed class Track
    {
        public Group Group;
        public Transform Transform = null!;
        /// <summary>
        /// Null for Position, Euler, Scale and Active, which write through the transform or its
        /// object. For the other groups it holds the type that Sample casts to.
        /// </summary>
        public object? Component;
        public string? CustomName;
        /// <summary>
        /// Indexed x, y, z or r, g, b, a; groups with one value use index 0. A null entry means no
        /// curve drives that channel, so it keeps the target's current value.
        /// </summary>
        public readonly AnimationCurve?[] Channels = new AnimationCurve?[4];
    }

    private readonly Track[] tracks;

    public BoundClip(AnimationClip clip, Animator animator)
    {
        var list = new List<Track>();
        var root = animator.Transform;
        for (int i = 0; i < clip.Curves.Count; i++)
        {
            var c = clip.Curves[i];
            var target = c.Path.Length == 0 ? root : root.Find(c.Path);
            if (target == null)
            {
                animator.WarnOnce($"Animator on {animator.Name}: clip \"{clip.Name}\" animates \"{c.Path}\", which is not there.");
                continue;
            }
            var (group, channel) = Classify(c.Property);
            object? component = null;
            if (group is Group.Color or Group.Alpha or Group.Anchored or Group.SizeDelta or Group.Custom)
            {
                // Has to run before Find, since it may turn an Alpha curve into channel 3 of
                // Color, and the track is looked up by the final group.
                component = FindComponent(target, ref group, ref channel);
                if (component == null)
                {
                    animator.WarnOnce($"Animator on {animator.Name}: clip \"{clip.Name}\" animates {c.Property} of \"{target.Name}\", which has nothing to take it.");
                    continue;
                }
            }
            // Curves for LocalPositionX and LocalPositionZ of one object share a track with
            // channels 0 and 2 filled, so the position is written once per sample and y is kept.
            var track = Find(list, target, group, c.CustomName);
            if (track == null)
            {
                track = new Track { Group = group, Transform = target, Component = component, CustomName = c.CustomName };
                list.Add(track);
            }
            // If two curves land on the same channel, the later one in the clip replaces the
            // earlier.
            track.Channels[channel] = c.Curve;
        }
        tracks = list.ToArray();
    }

    /// <summary>
    /// Relies on the declared order of AnimatedProperty: position, Euler, scale and colour must
    /// stay consecutive and in this sequence, because each range test assumes the earlier ones
    /// failed. The subtraction gives the channel, so the value one past LocalEulerX becomes (Euler,
    /// 1).
    /// </summary>
    private static (Group, int) Classify(AnimatedProperty p) => p switch
    {
        <= AnimatedProperty.LocalPositionZ => (Group.Position, p - AnimatedProperty.LocalPositionX),
        <= AnimatedProperty.LocalEulerZ => (Group.Euler, p - AnimatedProperty.LocalEulerX),
        <= AnimatedProperty.LocalScaleZ => (Group.Scale, p - AnimatedProperty.LocalScaleX),
        <= AnimatedProperty.ColorA => (Group.Color, p - AnimatedProperty.ColorR),
        AnimatedProperty.Alpha => (Group.Alpha, 0),
        AnimatedProperty.Active => (Group.Active, 0),
        AnimatedProperty.AnchoredX or AnimatedProperty.AnchoredY => (Group.Anchored, p - AnimatedProperty.AnchoredX),
        AnimatedProperty.SizeDeltaX or AnimatedProperty.SizeDeltaY => (Group.SizeDelta, p - AnimatedProperty.SizeDeltaX),
        _ => (Group.Custom, 0),
    };

    private static object? FindComponent(Transform target, ref Group group, ref int channel)
    {
        var obj = target.SceneObject;
        switch (group)
        {
            case Group.Color: return obj.GetComponent<IColored>();
            case Group.Alpha:
                // A group's opacity wins, since it fades the picture and everything on it together; then
                // any other opacity; a tint-only target fades through its colour's alpha.
                if (obj.GetComponent<CanvasGroup>() is { } fader) return fader;
                if (obj.GetComponent<IFadeable>() is { } f) return f;
                // Rewrites the caller's group and channel, so this curve joins the track of any
                // colour curves on the same target instead of writing the colour separately.
                group = Group.Color;
                channel = 3;
                return obj.GetComponent<IColored>();
            case Group.Anchored:
            case Group.SizeDelta: return obj.GetComponent<IAnchored>();
            default: return obj.GetComponent<IAnimatedProperties>();
        }
    }

    private static Track? Find(List<Track> list, Transform target, Group group, string? custom)
    {
        // The name is compared too, so two custom numbers on one object get separate tracks.
        for (int i = 0; i < list.Count; i++)
            if (list[i].Transform == target && list[i].Group == group && list[i].CustomName == custom) return list[i];
        return null;
    }

    /// <summary>
    /// Writes every track's values at <paramref name="time"/> seconds into the clip, blended by
    /// <paramref name="weight"/> from what the targets hold now (1 writes the clip's values
    /// as they are). On-off switches and named numbers change at the halfway weight.
    /// </summary>
    public void Sample(float time, float weight = 1)
    {
        float w = weight >= 1 ? 1 : MathUtil.Clamp01(weight);
        bool half = w >= 0.5f;
        for (int i = 0; i < tracks.Length; i++)
        {
            var t = tracks[i];
            // Objects can be destroyed after binding; their tracks stay in the array and are
            // passed over.
            if (t.Transform.IsDestroyed) continue;
            var ch = t.Channels;
            switch (t.Group)
            {
                case Group.Position: t.Transform.LocalPosition = Blend(ch, time, t.Transform.LocalPosition, w); break;
                case Group.Scale: t.Transform.LocalScale = Blend(ch, time, t.Transform.LocalScale, w); break;
                case Group.Euler:
                {
                    // Read the current angles only when a channel is left to them or a blend needs them.
                    bool full = ch[0] != null && ch[1] != null && ch[2] != null;
                    var current = full ? Vector3.Zero : t.Transform.LocalEulerAngles;
                    // Weight 1 builds the clip's complete rotation first, with undriven angles
                    // taken from the target. The fade then happens between quaternions, so going
                    // from 350 to 10 degrees turns through 20 degrees, where blending the numbers
                    // would swing back through 180.
                    var target = MathUtil.Euler(Blend(ch, time, current, 1));
                    t.Transform.LocalRotation = w >= 1 ? target : Quaternion.Slerp(t.Transform.LocalRotation, target, w);
                    break;
                }
                case Group.Color:
                {
                    var c = (IColored)t.Component!;
                    var v = c.Color;
                    c.Color = new Color(Eval(ch[0], time, v.R, w), Eval(ch[1], time, v.G, w), Eval(ch[2], time, v.B, w), Eval(ch[3], time, v.A, w));
                    break;
                }
                case Group.Alpha:
                {
                    var f = (IFadeable)t.Component!;
                    f.Alpha = Eval(ch[0], time, f.Alpha, w);
                    break;
                }
                case Group.Active:
                    // A curve value of 0.5 or more means on. Below half weight nothing is written,
                    // so at weight 0.4 the object keeps the state it had.
                    if (half) t.Transform.SceneObject.SetActive(ch[0]!.Evaluate(time) >= 0.5f);
                    break;
                case Group.Anchored:
                {
                    var a = (IAnchored)t.Component!;
                    var v = a.AnchoredPosition;
                    a.AnchoredPosition = new Vector2(Eval(ch[0], time, v.X, w), Eval(ch[1], time, v.Y, w));
                    break;
                }
                case Group.SizeDelta:
                {
                    var a = (IAnchored)t.Component!;
                    var v = a.SizeDelta;
                    a.SizeDelta = new Vector2(Eval(ch[0], time, v.X, w), Eval(ch[1], time, v.Y, w));
                    break;
                }
                case Group.Custom:
                    // Written unblended, as no current value is read: from weight 0.5 on, the
                    // target gets the curve's full value.
                    if (half) ((IAnimatedProperties)t.Component!).SetAnimatedFloat(t.CustomName!, ch[0]!.Evaluate(time));
                    break;
            }
        }
    }

    private static Vector3 Blend(AnimationCurve?[] ch, float time, Vector3 current, float w) =>
        new(Eval(ch[0], time, current.X, w), Eval(ch[1], time, current.Y, w), Eval(ch[2], time, current.Z, w));

    /// <summary>
    /// Moves from the current value towards the curve by w: current 2, curve 10 and w 0.25 give 4.
    /// Full weight returns the curve's value directly, free of rounding from the blend.
    /// </summary>
    private static float Eval(AnimationCurve? c, float time, float current, float w)
    {
        if (c == null) return current;
        float v = c.Evaluate(time);
        return w >= 1 ? v : current + (v - current) * w;
    }
}
