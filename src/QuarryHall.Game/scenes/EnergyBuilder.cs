/*
 * Lays out the floor's on-screen controls under one root as wide and high as the reference canvas.
 * Build adds the energy panel, then the camera controls, then the developer's time controls when
 * the settings ask for them. Components are created here and handed the labels, images and sliders
 * they work with, so the energy component and the joystick are wired before Build returns. The
 * camera rig and the spawner are not made here; they are found through the runtime, the rig once
 * while building and again on presses, the spawner only on presses.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.UI;
using static QuarryHall.Game.Scenes.UiBuilder;

namespace QuarryHall.Game.Scenes;

/// <summary>The floor's controls on screen: the energy panel, the camera joystick and zoom, and the developer's time controls.</summary>
public static class EnergyBuilder
{
    public static GameObject Build(Runtime rt, GameContent content)
    {
        var c = content.Floor;
        var root = rt.CreateObject("FloorControls");
        root.Rect = new UiRect(0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height);

        BuildEnergy(root, c, content.MainClicker);
        BuildCameraControls(rt, root, c);
        // Without a registered GameSettings the comparison is null == true, which is false, so the
        // time controls are left out.
        if (rt.TryGetService<GameSettings>()?.DevOverlay == true) BuildTimeControls(rt, root, c);
        return root;
    }

    private static void BuildEnergy(GameObject root, FloorContent c, MainClickerContent main)
    {
        // Bottom centre, between the boost button and the joystick, above the banner's strip.
        var panel = Panel(root, "EnergyPanel", 360, 840, 780, 130, c.Color("Panel"), 22);
        var energy = panel.AddComponent<Energy>();
        var icon = Node(panel, "Icon", 16, 17, 96, 96);
        var iconBack = icon.AddComponent<Image>();
        iconBack.color = c.Color("EnergyBack");
        iconBack.cornerRadius = 48;
        // The images laid over the panel ignore the pointer, so decoration does not take a tap
        // meant for something beneath it.
        iconBack.raycastTarget = false;
        var ring = Node(icon, "Gauge", 0, 0, 96, 96).AddComponent<Image>();
        ring.color = c.Color("EnergyFill");
        ring.fillMethod = FillMethod.Radial360;
        ring.cornerRadius = 48;
        ring.raycastTarget = false;
        // A dark disc inside the ring keeps the value readable however full the ring is.
        var inner = Node(icon, "Inner", 12, 12, 72, 72).AddComponent<Image>();
        inner.color = c.Color("EnergyBack");
        inner.cornerRadius = 36;
        inner.raycastTarget = false;
        energy.txtEnergyCount3 = Text(icon, "Value", 0, 0, 96, 96, "100", 26, c.Color("Text"));

        Text(panel, "Title", 128, 8, 200, 36, c.Texts["Energy"], 28, c.Color("TextDim"), TextAlign.Left);
        energy.txtEnergyCount2 = Text(panel, "Count", 128, 46, 200, 44, "100/100", 36, c.Color("Text"), TextAlign.Left);
        var bar = Node(panel, "Bar", 128, 96, 250, 16).AddComponent<Image>();
        bar.color = c.Color("EnergyFill");
        bar.fillMethod = FillMethod.Horizontal;
        bar.cornerRadius = 8;
        bar.raycastTarget = false;
        // The slider takes the same rectangle as the bar above, so the two must be moved or
        // resized together.
        energy.txtEnergySlider = Slider(panel, "Slider", 128, 96, 250, 16, c.Color("EnergyFill"), c.Color("EnergyBack"));
        // Energy is shown on a scale up to 100 with fractions allowed, so the slider can rest
        // between whole points.
        energy.txtEnergySlider.wholeNumbers = false;
        energy.txtEnergySlider.maxValue = 100;
        Text(panel, "NextTitle", 294, 12, 164, 36, c.Texts["NextDrain"], 22, c.Color("TextDim"));
        energy.txtEnergyCount = Text(panel, "Timer", 294, 44, 164, 44, "6.0", 34, c.Color("Text"));
        // The ring and the bar go to the component as one array, the ring at index 0 and the bar
        // at index 1.
        energy.imgEnergyValue = new[] { ring, bar };

        var buy = Button(panel, "BntEnergy", 462, 17, 162, 96, c.Color("Buy"), energy.BntEnergy, 18);
        Text(buy.gameObject, "Label", 0, 8, 162, 44, c.Texts["BuyEnergy"], 28, c.Color("Text"));
        var price = Text(buy.gameObject, "Price", 10, 50, 100, 38, GameFormats.Thousands(energy.Price), 26, c.Color("Text"), TextAlign.Right);
        var coin = Node(buy.gameObject, "Icon", 116, 54, 30, 30).AddComponent<Image>();
        coin.color = main.Color("CoinMoney");
        coin.cornerRadius = 15;
        coin.sprite = "coin_money";
        coin.raycastTarget = false;
        // The label's first text is formatted once while building, whereas the tag gets functions
        // for the balance and the price and can read both again later.
        PriceTag.Attach(buy, price, GameScene.Money, () => energy.Price, c.Color("Buy"), main.Color("ColorFail"), c.Color("Panel"), c.Color("Text")).Inputs = new FixedMoneyPrice();
    }

    private static void BuildCameraControls(Runtime rt, GameObject root, FloorContent c)
    {
        var stick = Panel(root, "Joystick", 1185, 780, 180, 180, c.Color("Panel"), 90);
        var joystick = stick.AddComponent<VariableJoystick>();
        // Centred in the round base: (180 - 70) / 2 = 55 on both axes.
        var handle = Node(stick, "Handle", 55, 55, 70, 70).AddComponent<Image>();
        handle.color = c.Color("Rail");
        handle.cornerRadius = 35;
        handle.raycastTarget = false;
        joystick.Handle = handle.gameObject;

        // The joystick is linked to the rig only at this moment, so the rig has to exist before
        // these controls are built for the stick to reach it.
        var move = rt.FindObjectOfType<MoveCam>();
        if (move != null) move.variableJoystick = joystick;
        // This button and the next look the rig up on each press, so they do nothing when there is
        // none and also work with a rig created later.
        var zoom = Button(root, "BtnZoom", 1215, 705, 120, 60, c.Color("PanelLight"), () => rt.FindObjectOfType<MoveCam>()?.Btn_Zoom(), 16);
        Text(zoom.gameObject, "Label", 0, 0, 120, 60, c.Texts["Zoom"], 28, c.Color("Text"));
        var centre = Button(root, "BtnCentre", 1215, 635, 120, 60, c.Color("PanelLight"), () => rt.FindObjectOfType<MoveCam>()?.Recentre(), 16);
        Text(centre.gameObject, "Label", 0, 0, 120, 60, c.Texts["Centre"], 26, c.Color("Text"));
    }

    private static void BuildTimeControls(Runtime rt, GameObject root, FloorContent c)
    {
        var panel = Panel(root, "TimeControls", 700, 130, 520, 72, c.Color("Panel"), 18);
        var controls = panel.AddComponent<TimeControls>();
        Text(panel, "Title", 16, 0, 200, 72, c.Texts["DevTime"], 26, c.Color("TextDim"), TextAlign.Left);
        // The spawner is looked up on the press; when none is found the press does nothing.
        var down = Button(panel, "DownTime", 230, 8, 80, 56, c.Color("PanelLight"), () => TimeControls.Spawner(rt)?.DownTime(), 12);
        Text(down.gameObject, "Label", 0, 0, 80, 56, "-", 36, c.Color("Text"));
        controls.Scale = Text(panel, "Scale", 320, 0, 100, 72, "x1", 32, c.Color("Text"));
        var up = Button(panel, "UpTime", 428, 8, 80, 56, c.Color("PanelLight"), () => TimeControls.Spawner(rt)?.UpTime(), 12);
        Text(up.gameObject, "Label", 0, 0, 80, 56, "+", 36, c.Color("Text"));
    }
}
