namespace QuarryHall.Engine;

/// <summary>
/// Loads a scene behind a full-screen fade: out to the colour, load, back in. It runs in real
/// time so the game's speed setting cannot stretch it, and lives across the load it performs.
/// </summary>
public sealed class SceneFade : Component
{
    private Image cover = null!;
    private string? scene;
    private float duration;
    private float elapsed;
    private bool loaded;

    public bool IsFading => scene != null;

    /// <summary>True from the frame the cover is whole and the new scene loads; stays true once it has been.</summary>
    public bool Covered => loaded || IsDestroyed;

    /// <summary>Starts a fade to <paramref name="sceneName"/> that takes <paramref name="seconds"/> in all.</summary>
    public static SceneFade Fade(Runtime rt, string sceneName, float seconds, Color32 color)
    {
        if (!rt.HasScene(sceneName)) throw new ArgumentException($"No scene named '{sceneName}'.", nameof(sceneName));
        var go = rt.CreateObject("SceneFade");
        go.Rect = new UiRect(0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height);
        SceneFade fade = null!;
        rt.Build(() =>
        {
            var img = go.AddComponent<Image>();
            img.color = color with { a = 0 };
            img.raycastTarget = true; // nothing behind takes taps while the screen changes
            fade = go.AddComponent<SceneFade>();
            fade.cover = img;
        });
        DontDestroyOnLoad(go);
        fade.scene = sceneName;
        fade.duration = Math.Max(0.01f, seconds);
        fade.baseAlpha = color.a;
        return fade;
    }

    private byte baseAlpha = 255;

    public override void Update()
    {
        if (scene == null) return;
        elapsed += Time.unscaledDeltaTime;
        var half = duration / 2f;
        if (!loaded)
        {
            SetAlpha(Math.Clamp(elapsed / half, 0f, 1f));
            if (elapsed >= half)
            {
                loaded = true;
                Runtime.LoadScene(scene);
            }
            return;
        }
        // The new scene's objects were added after this one: stay on top of them.
        gameObject.BringToFront();
        SetAlpha(Math.Clamp(1f - (elapsed - half) / half, 0f, 1f));
        if (elapsed >= duration)
        {
            scene = null;
            Destroy(gameObject);
        }
    }

    private void SetAlpha(float t) => cover.color = cover.color with { a = (byte)MathF.Round(baseAlpha * t) };
}

public static class GameObjectOrder
{
    /// <summary>Moves a root object to the end of the draw order, over everything made before it.</summary>
    public static void BringToFront(this GameObject go)
    {
        if (go.Parent != null) return;
        var roots = go.Runtime.Roots;
        if (roots.Count > 0 && roots[^1] == go) return;
        foreach (var other in roots)
        {
            if (other == go) continue;
            go.SetParent(other);
            go.SetParent(null);
            return;
        }
    }
}
