/*
 * Carries a button object, its gauge image and its multiplier label together as one value.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Ads;
using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.UI;
using static QuarryHall.Game.Scenes.UiBuilder;

namespace QuarryHall.Game.Scenes;

public readonly record struct BoostWidgets(GameObject Button, Image Gauge, Label Multiplier);
