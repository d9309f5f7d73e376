using QuarryHall.Engine;
using QuarryHall.Game.Online;
using static QuarryHall.Game.Scenes.UiBuilder;

namespace QuarryHall.Game.Scenes;

/// <summary>Builds the online services' owners and their widgets: the update panel, the version labels, the user id.</summary>
public static class OnlineBuilder
{
    /// <summary>The persistent owners of geolocation, remote configuration, the cloud record and the review prompt.</summary>
    public static void BuildServices(Runtime rt, BootContent c)
    {
        rt.CreateObject("InitIP").AddComponent<InitIP>();
        BuildRemoteConfig(rt, c);
        rt.CreateObject("InitSkyvault").AddComponent<InitSkyvault>();
        rt.CreateObject("AppReview").AddComponent<AppReview>();
    }

    /// <summary>
    /// The remote configuration's object: child 0 the update panel, child 1 the version badge in the
    /// bottom right corner, shown once the service starts.
    /// </summary>
    private static void BuildRemoteConfig(Runtime rt, BootContent c)
    {
        var root = rt.CreateObject("AppRemoteConfig");
        var config = root.AddComponent<AppRemoteConfig>();

        var panel = Panel(root, "UpdatePanel", 0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height, c.Colors["Dim"], 0);
        var box = Panel(panel, "Box", 510, 290, 900, 500, c.Colors["Panel"], 28);
        Text(box, "Title", 40, 40, 820, 70, "A new version is out", 48, c.Colors["Accent"]);
        Text(box, "Text", 40, 130, 820, 200, "This version of QuarryHall is out of date.\nUpdate to keep playing.", 34, c.Colors["Text"]);
        var update = Button(box, "BtnUpdate", 300, 370, 300, 90, c.Colors["Retry"], config.OpenUrlGooglePlay, 18);
        Text(update.gameObject, "Label", 0, 0, 300, 90, "Update", 38, c.Colors["Text"]);
        config.UpdatePanel = panel;
        panel.SetActive(false);

        var badge = Node(root, "Version", 1560, 1036, 340, 36);
        config.CurrentVersion = Text(badge, "CurrentVersion", 0, 0, 340, 36, "", 24, c.Colors["TextDim"], TextAlign.Right);
        badge.SetActive(false);
    }

    /// <summary>
    /// The settings panel's corner: the version (the remote configuration's menu label) and the
    /// signed-in user's id. The services started before this scene, so the labels take their text now.
    /// </summary>
    public static void BuildAccountLabels(GameObject settings, MainClickerContent c)
    {
        var a = OverlayBuilder.PanelArea;
        // Top right, beside the title: the bottom edge belongs to the save button and the banner.
        var version = Text(settings, "CurrentVersionMenu", a.Width - 560, 22, 520, 36, "", 26, c.Color("TextDim"), TextAlign.Right);
        var user = Text(settings, "UserID", a.Width - 560, 60, 520, 36, "", 26, c.Color("TextDim"), TextAlign.Right);
        if (AppRemoteConfig.Instance is { } config)
        {
            config.CurrentVersionMenu = version;
            if (config.CurrentVersion != null) version.text = config.CurrentVersion.text;
        }
        if (InitSkyvault.Instance is { } cloud)
        {
            cloud.UserID = user;
            user.text = cloud.UserIdText;
        }
    }
}
