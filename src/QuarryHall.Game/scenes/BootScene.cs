/*
 * Builds the boot scene as a tree of objects and wires it to one InternetAccess component, which
 * is handed the probe addresses, the fade and the objects it controls. Build first fetches the
 * content and optional settings, then creates the service and ad owners, and last the loading
 * screen and the offline popup. The popup and its retry button start inactive.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Ads;
using QuarryHall.Game.Core;
using static QuarryHall.Game.Scenes.UiBuilder;

namespace QuarryHall.Game.Scenes;

/// <summary>The boot scene: the connectivity check with its loading screen and offline popup, and the service owners.</summary>
public static class BootScene
{
    public const string Name = "Boot";

    public static void Build(Runtime rt)
    {
        var content = rt.GetService<GameContent>();
        // Settings are optional: with none registered, a default instance stands in and the null
        // checks below decide.
        var settings = rt.TryGetService<GameSettings>() ?? new GameSettings();
        var c = content.Boot;

        OnlineBuilder.BuildServices(rt, c);
        // Ads are shown in this build; the offers and triggers ask this switch first.
        rt.CreateObject("InitAds").AddComponent<InitAds>().AdsActivate = true;
        rt.CreateObject("AdsTimer").AddComponent<AdsTimer>();

        var root = rt.CreateObject("InternetAccess");
        root.Rect = new UiRect(0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height);
        var access = root.AddComponent<InternetAccess>();
        // Only null falls back to the content's addresses; an empty list in the settings still
        // replaces them.
        access.uris = (settings.ProbeUris ?? c.Uris).ToArray();
        access.NormalMode = settings.NormalMode ?? c.NormalMode;
        access.SceneName = c.FadeScene;
        access.FadeDuration = c.FadeDuration;
        access.FadeColor = c.FadeColor;

        // The loading screen: children 1 and 2 carry the animations the routine switches off.
        var loading = Panel(root, "PoppupLoading", 0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height, c.Colors["Background"], 0);
        // Created first to take child index 0, which leaves 1 to the spinner and 2 to the caption.
        // A child added before those would shift the indexes.
        Text(loading, "Title", 0, 360, ReferenceCanvas.Width, 120, c.Texts["Title"], 96, c.Colors["Text"]);
        var spinner = Node(loading, "Spinner", 910, 540, 100, 100);
        var ring = spinner.AddComponent<Image>();
        ring.color = c.Colors["Accent"];
        ring.fillMethod = FillMethod.Radial360;
        // A quarter of the ring stays open; a closed, evenly coloured ring would show no turning.
        ring.fillAmount = 0.75f;
        ring.cornerRadius = 50;
        ring.raycastTarget = false;
        var spin = spinner.AddComponent<Animation>().AddClip(new AnimationClip("Spin", 1f, ClipKind.Spin, 360f, Loop: true));
        spin.Autoplay = "Spin";
        var caption = Text(loading, "Caption", 0, 680, ReferenceCanvas.Width, 60, c.Texts["Loading"], 36, c.Colors["TextDim"]);
        var pulse = caption.gameObject.AddComponent<Animation>().AddClip(new AnimationClip("Pulse", 1.2f, ClipKind.Blink, 0.5f, Loop: true));
        pulse.Autoplay = "Pulse";
        access.PoppupLoading = loading;

        // The offline popup over everything, with its retry button.
        var popup = Panel(root, "PopupNoInternet", 0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height, c.Colors["Dim"], 0);
        // Centred on the 1920x1080 canvas: (1920 - 900) / 2 = 510 and (1080 - 500) / 2 = 290.
        var box = Panel(popup, "Box", 510, 290, 900, 500, c.Colors["Panel"], 28);
        Text(box, "Title", 40, 40, 820, 70, c.Texts["OfflineTitle"], 48, c.Colors["Accent"]);
        Text(box, "Text", 40, 130, 820, 180, c.Texts["OfflineText"], 34, c.Colors["Text"]);
        Text(box, "Checking", 40, 330, 820, 50, c.Texts["Checking"], 28, c.Colors["TextDim"]);
        // The click handler is a method of the component created above, so that component has to
        // exist before the button.
        var retry = Button(box, "Button", 330, 380, 240, 84, c.Colors["Retry"], access.LoadSceneAgain, 18);
        Text(retry.gameObject, "Label", 0, 0, 240, 84, c.Texts["Retry"], 38, c.Colors["Text"]);
        access.PopupNoInternet = popup;
        access.Button = retry.gameObject;
        popup.SetActive(false);
        // Hidden separately from its popup: activating the popup alone does not bring the button
        // back, so InternetAccess holds a reference to each.
        retry.gameObject.SetActive(false);
    }
}
