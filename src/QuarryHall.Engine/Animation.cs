namespace QuarryHall.Engine;

/// <summary>What a clip does to its object, for the renderer to show.</summary>
public enum ClipKind { ScalePulse, ScaleIn, ScaleOut, Fade, Spin, Custom, Blink }

/// <summary>
/// A named clip. <see cref="Amount"/> is the clip's strength: a scale, the degrees of a spin, how far a
/// blink dims. A looping clip starts over at its end until it is stopped.
/// </summary>
public sealed record AnimationClip(string Name, float Length, ClipKind Kind, float Amount = 0.15f, bool Loop = false);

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
