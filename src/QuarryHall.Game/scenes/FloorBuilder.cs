/*
 * Builds the factory floor as objects in the world: ground, two roads, laser, station, bank, box
 * pool, spinners and the camera rig. Positions, speeds and colours come largely from the floor
 * content, while many sizes are set here. Build links the systems as it goes: the spawner receives
 * the roads, spawn point and boxes, the laser engine receives the spawner and its exit, and the
 * seller receives the engine. The camera comes last because its home and limits are measured from
 * the belts already laid.
 */
using System.Numerics;
using QuarryHall.Engine;
using QuarryHall.Game.Factory;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Scenes;

/// <summary>The factory floor in the 3D world: two roads of belts, the box pool, the laser station, the bank, decoration and the camera rig.</summary>
public static class FloorBuilder
{
    /// <summary>
    /// The returned floor holds all the objects except the camera rig, which BuildCamera creates as
    /// a root of its own.
    /// </summary>
    public static GameObject Build(Runtime rt, GameContent content)
    {
        var c = content.Floor;
        var floor = rt.CreateObject("Floor");
        var spawner = floor.AddComponent<SpawnSystem>();
        var sell = floor.AddComponent<SellItems>();

        var ground = floor.AddChild("Ground");
        ground.transform.localPosition = new Vector3(16.6f, -0.05f, -48.75f);
        var groundMesh = Mesh(ground, "Ground", c);
        groundMesh.size = new Vector3(60f, 0.1f, 80f);
        groundMesh.ground = true;
        groundMesh.lineColor = c.Color("GroundLine");

        // Roads are found by name, and First throws when the content lacks one. Each road is laid
        // with its own turning radius from SpawnSystem.
        spawner.MainRoad = BuildRoad(floor, c.Roads.First(r => r.Name == "MainRoad"), SpawnSystem.RoadRadius, c);
        spawner.MainRoad2 = BuildRoad(floor, c.Roads.First(r => r.Name == "MainRoad2"), SpawnSystem.RoadRadius2, c);

        var spawn = floor.AddChild("SpawnPoint");
        spawn.transform.localPosition = c.Spawn;
        spawner.sPos = spawn.transform;

        // The laser: a trigger over the end of the first road, with its beam's clip.
        var laser = floor.AddChild("Laser");
        laser.transform.localPosition = c.LaserPosition;
        laser.AddComponent<TriggerVolume>().size = c.LaserSize;
        laser.AddComponent<LaserSystem>();
        laser.AddComponent<Animation>().AddClip(new AnimationClip(LaserSystem.BeamClip, 0.3f, ClipKind.Custom, 1f));
        var laserMesh = Mesh(laser, "Laser", c);
        laserMesh.size = new Vector3(c.LaserSize.X + 0.3f, 0.5f, 0.2f);
        // The mesh refers to the clip by the name it was added under above, so both must use the
        // same constant.
        laserMesh.clip = LaserSystem.BeamClip;
        laserMesh.clipColor = c.Color("LaserBeam");

        // Stands midway between the laser and the exit point, then 0.9 units toward negative x.
        var station = floor.AddChild("LaserStation");
        // Beside the belts, inside the second road's turn.
        station.transform.localPosition = (c.LaserPosition + c.OutItem) / 2f - new Vector3(0.9f, 0f, 0f);
        Mesh(station, "Station", c).size = new Vector3(1.0f, 0.4f, 1.6f);
        var engine = station.AddComponent<LaserEngine>();
        engine.SpawnSystem = spawner;
        // Handed to the engine as the content gives it; the spawner and the exit point are the
        // other links the engine needs.
        engine.StartSpawn = c.StartSpawn;
        var outItem = floor.AddChild("OutItem");
        outItem.transform.localPosition = c.OutItem;
        engine.OutItem = outItem.transform;
        var queue = station.AddChild("Queue");
        queue.AddComponent<WorldSpaceCanvas>().height = 0.5f;
        Label(queue, "Caption", c.Texts["Queue"], 22, c.Color("TextDim"), -18f);
        engine.AmountBoxInSystem = Label(queue, "AmountBoxInSystem", "0", 34, c.Color("Text"), 14f);
        sell.LaserEngine = engine;

        var bank = floor.AddChild("Bank");
        bank.transform.localPosition = c.BankPosition;
        bank.AddComponent<TriggerVolume>().size = c.BankSize;
        bank.AddComponent<BankSystem>();
        // The visible bank is 0.3 wider and deeper than its trigger, so a box is already a little
        // inside the shape when it touches the trigger.
        Mesh(bank, "Bank", c).size = c.BankSize + new Vector3(0.3f, 0f, 0.3f);
        var bankCaption = bank.AddChild("Caption");
        bankCaption.AddComponent<WorldSpaceCanvas>().height = 0.5f;
        Label(bankCaption, "Title", c.Texts["Bank"], 22, c.Color("Text"), -34f);

        BuildPool(floor, spawner, c);
        BuildSpinners(floor, c);
        BuildCamera(rt, c, spawner.MainRoad, spawner.MainRoad2);
        return floor;
    }

    /// <summary>A shape drawn in the floor's palette.</summary>
    private static MeshRenderer Mesh(GameObject go, string material, FloorContent c)
    {
        var m = go.AddComponent<MeshRenderer>();
        m.material = material;
        m.palette = c.Colors;
        return m;
    }

    /// <summary>
    /// Centres a 160 by 40 label on the canvas's origin, moved by offsetY: an offset of 14 gives a
    /// top of -6 and a bottom of 34.
    /// </summary>
    private static Label Label(GameObject canvas, string name, string text, int size, Color32 color, float offsetY)
    {
        var go = canvas.AddChild(name);
        go.Rect = new UiRect(-80, offsetY - 20, 160, 40);
        var l = go.AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.color = color;
        return l;
    }

    /// <summary>Lays a road's pieces end to end; every segment carries its belt on child 1.</summary>
    public static GameObject BuildRoad(GameObject floor, RoadPlan plan, float radius, FloorContent c)
    {
        // The loop carries two values from piece to piece: the point where the next piece starts,
        // with Y standing for world z, and the heading in degrees. The segments keep their default
        // transforms, so the belts are placed in the road's own space.
        var road = floor.AddChild(plan.Name);
        var at = plan.Start;
        var heading = plan.Heading;
        for (int i = 0; i < plan.Pieces.Count; i++)
        {
            var piece = plan.Pieces[i];
            var seg = road.AddChild("Segment_" + i);
            // Added before the belt so that the belt becomes child 1, the index that the camera's
            // Frame method reads.
            seg.AddChild("Frame");
            var beltObj = seg.AddChild("Belt");
            var h = heading * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Cos(h), MathF.Sin(h));
            if (!piece.IsTurn)
            {
                // A straight belt is placed at its start point and turned: heading 90 gives a yaw
                // of 0 and runs along +z, heading 0 gives 90 and runs along +x. With heading 90
                // and length 4 the next piece starts 4 further in z.
                beltObj.transform.localPosition = new Vector3(at.X, 0f, at.Y);
                // Forward (+z) turned to the heading, measured from +x toward +z.
                beltObj.transform.localRotation = Euler.Degrees(0f, 90f - heading, 0f);
                var belt = beltObj.AddComponent<StraightConveyor>();
                belt.length = piece.Length;
                Paint(belt, c);
                at += dir * piece.Length;
            }
            else
            {
                // Clockwise turns: the centre lies to the right of the heading.
                var centre = at + radius * new Vector2(dir.Y, -dir.X);
                // The angle from the centre back to the piece's start. At (0, 0) with heading 90
                // and radius 2 the centre is (2, 0) and the start angle 180, which points back to
                // (0, 0).
                var start = heading + 90f;
                beltObj.transform.localPosition = new Vector3(centre.X, 0f, centre.Y);
                var belt = beltObj.AddComponent<CurvedConveyor>();
                belt.radius = radius;
                belt.startAngle = start;
                // A clockwise turn has a negative value. Continuing the example, -90 ends at angle
                // 90, so the next piece starts at (2, 2) with heading 0. The curved belt is not
                // rotated, because its angles already give its direction.
                belt.sweep = piece.Turn;
                Paint(belt, c);
                var end = (start + piece.Turn) * (MathF.PI / 180f);
                at = centre + radius * new Vector2(MathF.Cos(end), MathF.Sin(end));
                heading += piece.Turn;
            }
        }
        return road;
    }

    private static void Paint(Conveyor belt, FloorContent c)
    {
        belt.beltColor = c.Color("Belt");
        belt.railColor = c.Color("Rail");
        belt.markColor = c.Color("BeltMark");
    }

    /// <summary>
    /// Creates every box in advance and hides it, so the spawner can draw on a fixed set whose size
    /// comes from the content. The spawner receives the array only after it is full.
    /// </summary>
    private static void BuildPool(GameObject floor, SpawnSystem spawner, FloorContent c)
    {
        int size = c.PoolSize;
        var pool = floor.AddChild("Boxes");
        var boxes = new ItemBox[size];
        for (int i = 0; i < size; i++)
        {
            // Three digits in the invariant culture, such as Box_007, so names do not depend on
            // the player's language and sort in order up to 999.
            var go = pool.AddChild("Box_" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture));
            go.Tag = "Box";
            go.transform.localScale = SpawnSystem.RawBoxScale;
            boxes[i] = go.AddComponent<ItemBox>();
            go.AddComponent<BoxBody>();
            Mesh(go, "MatNormal", c);
            go.AddComponent<Animation>().AddClip(new AnimationClip("SellPress", 0.25f, ClipKind.ScalePulse, 0.3f));
            var canvas = go.AddChild("Canvas");
            canvas.AddComponent<WorldSpaceCanvas>().height = 0.2f;
            var value = canvas.AddChild("Value");
            value.Rect = new UiRect(-30, -14, 60, 28);
            var label = value.AddComponent<Label>();
            label.text = "0";
            label.fontSize = 20;
            // Hidden after its components, clip and label are in place, so a box is complete
            // before it is ever activated.
            go.SetActive(false);
        }
        spawner.ArrayItemBox = boxes;
    }

    /// <summary>A spinner's case: stacked plates, each a little smaller than the one beneath.</summary>
    private static void CaseParts(GameObject owner, int count, float baseY, float stepY, Vector3 size, Vector3 shrink, string material, FloorContent c)
    {
        // Plate i is raised by i * stepY and shrunk by i * shrink. For the Asic case, plate 0 is
        // 1.6 by 2.6 at height 0.1, and plate 7 is 1.32 by 2.32 at height 0.24.
        for (int i = 0; i < count; i++)
        {
            var part = owner.AddChild("Part_" + i);
            part.transform.localPosition = new Vector3(0f, baseY + i * stepY, 0f);
            Mesh(part, material, c).size = size - i * shrink;
        }
    }

    private static void BuildSpinners(GameObject floor, FloorContent c)
    {
        var asic = floor.AddChild("Asic");
        asic.transform.localPosition = c.Asic.Position;
        asic.AddComponent<AsicLogic>().accely = c.Asic.Speed;
        // Eight parts of the case, then the five fans the logic turns (children 8 to 12).
        CaseParts(asic, 8, 0.1f, 0.02f, new Vector3(1.6f, 0.02f, 2.6f), new Vector3(0.04f, 0f, 0.04f), "Asic", c);
        // The fans must follow the case parts directly, since a child added between them would
        // shift their indexes. They stand at z -1, -0.5, 0, 0.5 and 1, at height 0.3 above the top
        // plate.
        for (int i = 0; i < 5; i++) Fan(asic, "Fan_" + i, new Vector3(0f, 0.3f, -1f + i * 0.5f), 0.42f, c);

        var gpu = floor.AddChild("Gpu");
        gpu.transform.localPosition = c.Gpu.Position;
        gpu.AddComponent<GPULogic>().accely = c.Gpu.Speed;
        CaseParts(gpu, 3, 0.05f, 0.05f, new Vector3(2.4f, 0.05f, 1.0f), new Vector3(0.1f, 0f, 0.06f), "Gpu", c);
        // Three case plates come first, so these fans are children 3 to 5, at x -0.75, 0 and 0.75.
        for (int i = 0; i < 3; i++) Fan(gpu, "Fan_" + i, new Vector3(-0.75f + i * 0.75f, 0.22f, 0f), 0.6f, c);

        for (int i = 0; i < c.Rollers.Count; i++)
        {
            var roller = floor.AddChild("Roller_" + i);
            roller.transform.localPosition = c.Rollers[i].Position;
            roller.transform.localScale = new Vector3(0.25f, 0.25f, 0.45f);
            roller.AddComponent<BoxBody>();
            var m = Mesh(roller, "Roller", c);
            m.shape = MeshShape.Cylinder;
            m.lineColor = c.Color("Belt");
            // Each roller takes its own speed and position from the content; an empty list simply
            // creates none.
            roller.AddComponent<Roller>().tangentSpeed = c.Rollers[i].Speed;
        }
    }

    private static void Fan(GameObject parent, string name, Vector3 at, float size, FloorContent c)
    {
        var fan = parent.AddChild(name);
        fan.transform.localPosition = at;
        // A fan is drawn as a thin bar, not a disc, so its turning can be seen: size 0.6 gives a
        // blade 0.108 deep.
        Mesh(fan, "Fan", c).size = new Vector3(size, 0.02f, size * 0.18f);
    }

    /// <summary>The part of the canvas the floor shows through, between the counters and menu, the camera controls and the energy panel.</summary>
    public static readonly UiRect FloorView = new(460, 130, 720, 710);

    /// <summary>
    /// Homes the rig so the factory sits in the middle of <see cref="FloorView"/>, and bounds it so the
    /// view's middle stays over the factory's footprint (its belts, bank and laser) however it is driven.
    /// </summary>
    private static void Frame(GameObject[] roads, MoveCam move, OrthoCamera cam, FloorContent c)
    {
        // The bounds start from the bank's centre rather than from zero, so the origin is not
        // counted in unless something stands there. Take then widens them in x and z and ignores
        // height.
        float minX = c.BankPosition.X, maxX = c.BankPosition.X, minZ = c.BankPosition.Z, maxZ = c.BankPosition.Z;
        void Take(Vector3 p)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        // The belts are measured next, each at nine points from 0 to 1 in steps of 1/8, because
        // the ends alone would miss how far a curve bulges.
        Take(c.LaserPosition);
        // Every segment carries its belt on child 1.
        foreach (var road in roads)
            foreach (var segment in road.Children)
                if (segment.ChildCount > 1 && segment.GetChild(1).GetComponent<Conveyor>() is { } belt)
                    for (int i = 0; i <= 8; i++) Take(belt.PointAt(i / 8f));
        // Top down, one canvas unit is HalfHeight / 540 world units; screen up is world +z.
        var unit = cam.HalfHeight / (ReferenceCanvas.Height / 2f);
        var view = FloorView.Center;
        // The rig moves opposite to the way the factory should shift on screen. The view's middle
        // is (820, 485); with a canvas middle of 540 in height, dz is -55 units, so the rig goes
        // toward negative z and the factory appears higher up. Both offsets hold for a camera
        // looking straight down.
        var dx = (ReferenceCanvas.Width / 2f - view.X) * unit;
        var dz = (view.Y - ReferenceCanvas.Height / 2f) * unit;
        // The limits are shifted by the same offsets as the home, because they bound the rig while
        // the footprint has to stay under the view's middle.
        move.MinX = minX + dx;
        move.MaxX = maxX + dx;
        move.MinZ = minZ + dz;
        move.MaxZ = maxZ + dz;
        move.Home = new Vector3((minX + maxX) / 2f + dx, MoveCam.Height, (minZ + maxZ) / 2f + dz);
        // This replaces the position BuildCamera set from the content, so the game opens at the
        // computed home.
        move.transform.position = move.Home;
    }

    private static void BuildCamera(Runtime rt, FloorContent c, params GameObject[] roads)
    {
        var rig = rt.CreateObject("CameraRig");
        rig.transform.localPosition = c.CameraPosition;
        rig.transform.localRotation = Euler.Degrees(c.CameraPitch, 0f, 0f);
        var cam = rig.AddComponent<OrthoCamera>();
        // Both size values are set before Frame runs, because Frame turns canvas units into world
        // units through cam.HalfHeight.
        cam.orthographicSize = c.OrthographicSize;
        cam.unitsPerSize = c.UnitsPerSize;
        var move = rig.AddComponent<MoveCam>();
        move.cam = cam;
        // Holds the orthographic size, not an angle, so it must match the size given to the camera
        // above.
        move.defaultFov = c.OrthographicSize;
        Frame(roads, move, cam, c);
    }
}
