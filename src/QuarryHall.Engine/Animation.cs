namespace QuarryHall.Engine;

/// <summary>What a clip does to its object, for the renderer to show.</summary>
public enum ClipKind { ScalePulse, ScaleIn, ScaleOut, Fade, Spin, Custom, Blink }

/// <summary>
/// A named clip. <see cref="Amount"/> is the clip's strength: a scale, the degrees of a spin, how far a
/// blink dims. A looping clip starts over at its end until it is stopped.
/// </summary>
public sealed record AnimationClip(string Name, float Length, ClipKind Kind, float Amount = 0.15f, bool Loop = false);

/// <summary>How a clip shows at a point of its run: a scale about the object's centre, an opacity, degrees of spin.</summary>
public readonly record struct ClipLook(float Scale, float Alpha, float Spin)
{
    public static readonly ClipLook None = new(1f, 1f, 0f);

    /// <summary>The look of <paramref name="clip"/> at progress <paramref name="t"/> (0 to 1).</summary>
    public static ClipLook At(AnimationClip clip, float t)
    {
        switch (clip.Kind)
        {
            case ClipKind.ScalePulse:
                return new(1f + clip.Amount * MathF.Sin(MathF.PI * t), 1f, 0f);
            case ClipKind.ScaleIn:
                // Grows into place opaque from its first frame: a box that faded in would let what
                // is behind it read through its text for the first frames.
                var grow = 1f - (1f - t) * (1f - t);
                return new(0.7f + 0.3f * grow, 1f, 0f);
            case ClipKind.ScaleOut:
                var shrink = t * t;
                return new(1f - 0.3f * shrink, 1f - shrink, 0f);
            case ClipKind.Fade:
                return new(1f, 1f - t, 0f);
            case ClipKind.Spin:
                return new(1f, 1f, clip.Amount * t);
            case ClipKind.Blink:
                // Down and back up once per clip, never below 1 - Amount, so the text stays readable.
                var dip = MathF.Sin(MathF.PI * t);
                return new(1f, 1f - Math.Clamp(clip.Amount, 0f, 1f) * dip * dip, 0f);
            default:
                return None;
        }
    }
}

/// <summary>Clips played by name. The clock is game time, advanced at the end of the frame.</summary>
public sealed class Animation : Component
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);

    public AnimationClip? Current { get; private set; }

    /// <summary>A clip started when the object starts, for things that move as long as they are shown.</summary>
    public string? Autoplay;

    public override void Start()
    {
        if (Autoplay != null) Play(Autoplay);
    }
    public float ClipTime { get; private set; }

    public Animation AddClip(AnimationClip clip)
    {
        clips[clip.Name] = clip;
        return this;
    }

    public bool HasClip(string name) => clips.ContainsKey(name);

    /// <summary>Starts a clip from its beginning; an unknown name plays nothing.</summary>
    public bool Play(string name)
    {
        if (!enabled || !clips.TryGetValue(name, out var clip)) return false;
        Current = clip;
        ClipTime = 0f;
        PlayCount++;
        if (AwakeRun) Runtime.Playing(this);
        return true;
    }

    public void Stop() => Current = null;

    public int PlayCount { get; private set; }

    /// <summary>On the runtime's list of playing animations.</summary>
    internal bool Listed;

    public bool isPlaying => Current != null;

    public bool IsPlaying(string name) => Current != null && Current.Name == name;

    /// <summary>0 at the start of the clip, 1 at its end.</summary>
    public float Progress => Current == null || Current.Length <= 0 ? 1f : Math.Clamp(ClipTime / Current.Length, 0f, 1f);

    internal void Advance(float dt)
    {
        if (Current == null || !enabled) return;
        ClipTime += Current.Loop || !Motion.Reduced ? dt : dt * Motion.ReducedClipSpeed;
        if (ClipTime < Current.Length) return;
        if (Current.Loop && Current.Length > 0) ClipTime %= Current.Length;
        else Current = null;
    }
}
