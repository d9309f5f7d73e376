namespace QuarryHall.Engine;

/// <summary>The 3D world stepped after the fixed-step hooks: bodies, conveyors and triggers live here.</summary>
public sealed class World
{
    private readonly List<IWorldStep> steppers = new();

    /// <summary>Something that moves or senses bodies once per fixed step.</summary>
    public interface IWorldStep
    {
        bool Removed { get; }
        void Step(float dt);
    }

    public void Add(IWorldStep s) => steppers.Add(s);

    internal void Step(float dt)
    {
        for (int i = 0; i < steppers.Count; i++)
            if (!steppers[i].Removed) steppers[i].Step(dt);
    }

    internal void RemoveDestroyed() => steppers.RemoveAll(static s => s.Removed);
}
