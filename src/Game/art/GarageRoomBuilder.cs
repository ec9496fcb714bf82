/*
 * Assembles the garage display room from code: each stage fills a MeshBuilder with coloured
 * shapes, and Part turns the result into a child object with a mesh and a material. Build creates
 * the root, runs the stages under it and returns a GarageRoom holding the transforms, lamps and
 * glow material a caller may want to drive afterwards. One ArtRandom passes by reference through
 * Floor and then Props, so the look for a given seed depends on the order and number of draws. The
 * camera spot has to follow the turntable, since it aims at the turntable's position. The prop
 * helpers share one builder, so those that change its placement must put the old one back.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Art;

/// <summary>A built garage: the room, the turntable the bikes stand on, its glow, the lamps and a camera spot.</summary>
public sealed class GarageRoom
{
    /// <summary>
    /// Parent of the meshes, lamps, turntable and camera spot, so moving it carries the whole room
    /// along.
    /// </summary>
    public required GameObject Root { get; init; }

    /// <summary>Spin this about its y axis to turn the display; bikes go under <see cref="BikeMount"/>.</summary>
    public required Transform Turntable { get; init; }

    /// <summary>On the turntable's top surface, centred: parent the shown bikes here.</summary>
    public required Transform BikeMount { get; init; }

    /// <summary>The LED ring round the turntable (recolour it to match the paint, if you like).</summary>
    public required Material TurntableGlow { get; init; }
    /// <summary>
    /// In the order Lights creates them: centre, left, right, then the low front lamp.
    /// </summary>
    public required Light[] Lamps { get; init; }

    /// <summary>Where a camera looking at the turntable stands (forward points at the bike).</summary>
    public required Transform CameraSpot { get; init; }
    /// <summary>
    /// Wall to wall along x; the walls stand at plus and minus half of this from Root.
    /// </summary>
    public required float Width { get; init; }
    /// <summary>
    /// Wall to wall along z, but not centred on Root: the front wall is at z = -5 and the back wall
    /// at z = 7.
    /// </summary>
    public required float Depth { get; init; }
    /// <summary>
    /// Floor to ceiling; the beams hang 0.4 lower, so clear height beneath them is 4.2.
    /// </summary>
    public required float Height { get; init; }
}

/// <summary>
/// Builds the garage: tiled floor with safety markings, panelled walls, a roller door, ceiling light strips,
/// tool shelves, a workbench, a tool chest, tyre stacks, posters, and the turntable in the middle.
/// Room space: origin on the floor at the turntable, +z toward the back wall, y up.
/// </summary>
public static class GarageRoomBuilder
{
    /// <summary>
    /// Keep Width and Depth whole: Floor lays one-metre tiles and casts both to int, so a width of
    /// 14.5 would leave a bare half-metre strip along one wall.
    /// </summary>
    public const float Width = 14f;
    public const float Depth = 12f;
    public const float Height = 4.6f;
    /// <summary>
    /// The deck, the grip plates, the LED ring and the hazard ring are all sized from this, so
    /// changing it rescales them together.
    /// </summary>
    public const float TurntableRadius = 1.8f;
    /// <summary>
    /// Also the height of the bike mount, which keeps bikes standing on the deck when this changes.
    /// </summary>
    public const float TurntableHeight = 0.2f;

    /// <summary>Indoor look: warm ambient, no distance fog, the sky (seen through nothing) in the trim colour.</summary>
    public static Atmosphere Look { get; } = new(new Color(0.5f, 0.48f, 0.46f), Palette.GarageTrim, Palette.GarageTrim, Palette.GarageTrim);

    /// <summary>Half the room's width: walls at x = ±HalfWidth.</summary>
    private const float HalfWidth = Width * 0.5f;

    /// <summary>The turntable's centre, a metre toward the back wall from the room's middle.</summary>
    private const float CentreZ = 1f;
    /// <summary>
    /// With Depth 12 and CentreZ 1 this is 6 + 1 = 7 and FrontZ is -6 + 1 = -5. The midpoint of the
    /// two is z = 1, so anything meant to sit mid-room needs CentreZ added.
    /// </summary>
    private const float BackZ = Depth * 0.5f + CentreZ;
    private const float FrontZ = -Depth * 0.5f + CentreZ;

    /// <summary>Builds the room in stages: floor, walls, roller door, props, lights, turntable, camera spot.</summary>
    public static GarageRoom Build(string name = "Garage Room", int seed = 5)
    {
        // The only source of variation in the room: it drives tile shades, shelf contents and the
        // tools over the bench.
        var rng = new ArtRandom((ulong)seed);
        var root = new GameObject(name);
        // Floor takes its draws before Props does, so adding or removing a draw here also changes
        // what ends up on the shelves.
        Floor(root.transform, ref rng);
        Walls(root.transform);
        RollerDoor(root.transform);
        Props(root.transform, ref rng);
        Light[] lamps = Lights(root.transform);
        (Transform table, Transform mount, Material glowMat) = Turntable(root.transform);
        // Needs the finished table, because it reads the table's world position to aim.
        Transform cam = CameraSpot(root.transform, table);
        return new GarageRoom
        {
            Root = root,
            Turntable = table,
            BikeMount = mount,
            TurntableGlow = glowMat,
            Lamps = lamps,
            CameraSpot = cam,
            Width = Width,
            Depth = Depth,
            Height = Height,
        };
    }

    /// <summary>Tiles in two greys and the hazard ring round the turntable.</summary>
    private static void Floor(Transform root, ref ArtRandom rng)
    {
        var floor = new MeshBuilder();
        // Tiles run from the front left corner, 14 across and 12 deep. The parity of ix + iz gives
        // the checkerboard: (0,0) is the main grey, (1,0) and (0,1) the alternate.
        for (int ix = 0; ix < (int)Width; ix++)
        {
            for (int iz = 0; iz < (int)Depth; iz++)
            {
                Color c = (ix + iz) % 2 == 0 ? Palette.GarageFloor : Palette.GarageFloorAlt;
                float x0 = -HalfWidth + ix;
                float z0 = FrontZ + iz;
                floor.QuadFacing(new Vector3(x0, 0, z0), new Vector3(x0 + 1, 0, z0), new Vector3(x0 + 1, 0, z0 + 1), new Vector3(x0, 0, z0 + 1), Vector3.UnitY, Palette.Vary(c, ref rng, 0.02f));
            }
        }
        // Hazard ring: alternating orange and ink segments just above the tiles.
        int segs = 36;
        // The segment count must stay even for the colours to alternate all the way round: segment
        // 35 is ink and meets segment 0, which is orange.
        for (int i = 0; i < segs; i++)
        {
            float a0 = i * MathF.Tau / segs;
            float a1 = (i + 1) * MathF.Tau / segs;
            float r0 = TurntableRadius + 0.25f;
            float r1 = TurntableRadius + 0.5f;
            Color c = i % 2 == 0 ? Palette.Orange : Palette.Ink;
            // A point at radius r and angle a, lifted 5 mm so the ring does not lie in the same
            // plane as the tiles and flicker against them.
            Vector3 P(float r, float a) => new(MathF.Cos(a) * r, 0.005f, MathF.Sin(a) * r);
            floor.QuadFacing(P(r0, a0), P(r1, a0), P(r1, a1), P(r0, a1), Vector3.UnitY, c);
        }
        Part("Floor", root, floor, ArtMaterials.VertexColor);
    }

    /// <summary>Panelled walls with trims and ribs, the ceiling and its beams.</summary>
    private static void Walls(Transform root)
    {
        var walls = new MeshBuilder();
        // Each wall: (corner a, corner b, inward normal).
        (Vector3 A, Vector3 B, Vector3 In)[] sides =
        [
            (new Vector3(-HalfWidth, 0, BackZ), new Vector3(HalfWidth, 0, BackZ), -Vector3.UnitZ),
            (new Vector3(HalfWidth, 0, BackZ), new Vector3(HalfWidth, 0, FrontZ), -Vector3.UnitX),
            (new Vector3(HalfWidth, 0, FrontZ), new Vector3(-HalfWidth, 0, FrontZ), Vector3.UnitZ),
            (new Vector3(-HalfWidth, 0, FrontZ), new Vector3(-HalfWidth, 0, BackZ), Vector3.UnitX),
        ];
        // Every wall is built from its two floor corners and the inward direction, so one loop
        // body serves all four; a wrong inward vector would put trims and ribs outside the room.
        foreach ((Vector3 a, Vector3 b, Vector3 inward) in sides)
        {
            Vector3 up = Vector3.UnitY;
            // Lower panelling, trim, upper wall.
            walls.QuadFacing(a, b, b + up * 1.2f, a + up * 1.2f, inward, Palette.GaragePanel);
            walls.QuadFacing(a + up * 1.2f, b + up * 1.2f, b + up * Height, a + up * Height, inward, Palette.GarageWall);
            Vector3 along = Vector3.Normalize(b - a);
            float len = Vector3.Distance(a, b);
            // Turns a box so its z axis points into the room and its x axis runs along the wall.
            // That is why the sizes below read as length, height, thickness.
            Quaternion rot = Quat.LookRotation(inward);
            // Spans heights 1.2 to 1.3, just above the seam between panelling and upper wall. The
            // offset of 0.03 is half the thickness, which puts its back flush with the wall.
            walls.Box((a + b) * 0.5f + up * 1.25f + inward * 0.03f, new Vector3(len, 0.1f, 0.06f), rot, Palette.GarageTrim);
            walls.Box((a + b) * 0.5f + up * (Height - 0.1f) + inward * 0.04f, new Vector3(len, 0.2f, 0.08f), rot, Palette.GarageTrim);
            // Vertical ribs every two metres on the panelling.
            for (float d = 1f; d < len - 0.5f; d += 2f)
            {
                // The loop stops half a metre short of the far corner: a 14 m wall gets seven
                // ribs, at 1 to 13, and a 12 m wall gets six, at 1 to 11.
                walls.Box(a + along * d + up * 0.6f + inward * 0.025f, new Vector3(0.08f, 1.2f, 0.05f), rot, Palette.Shade(Palette.GaragePanel, 0.85f));
            }
        }
        // Ceiling (faces down) with beams.
        walls.QuadFacing(new Vector3(-HalfWidth, Height, FrontZ), new Vector3(HalfWidth, Height, FrontZ), new Vector3(HalfWidth, Height, BackZ), new Vector3(-HalfWidth, Height, BackZ), -Vector3.UnitY, Palette.Shade(Palette.GarageTrim, 1.2f));
        // Puts beams at x = -5, -2, 1 and 4. The light strips at -3.5, 0 and 3.5 fall between
        // them, so check both lists when moving either.
        for (float x = -HalfWidth + 2f; x < HalfWidth; x += 3f)
        {
            walls.Box(new Vector3(x, Height - 0.2f, CentreZ), new Vector3(0.25f, 0.4f, Depth), Quaternion.Identity, Palette.SteelDark);
        }
        Part("Walls", root, walls, ArtMaterials.VertexColor);
    }

    /// <summary>The roller door in the back wall, its posts and the brand sign above it.</summary>
    private static void RollerDoor(Transform root)
    {
        var door = new MeshBuilder();
        float doorW = 5f;
        float doorH = 3.6f;
        // Twelve slats share the 3.6 m door height, giving a 0.3 pitch; each is 0.28 tall, which
        // leaves a 2 cm groove between neighbours.
        for (int slat = 0; slat < 12; slat++)
        {
            float y = 0.15f + slat * doorH / 12f;
            Color c = slat % 2 == 0 ? Palette.Steel : Palette.Shade(Palette.Steel, 0.9f);
            // The wall has no opening, so the door stands in front of it. The slat faces reach
            // 0.09 from the wall, past the panelling ribs (0.05) and the trim (0.06), which would
            // otherwise show through.
            door.Box(new Vector3(0, y + doorH / 24f, BackZ - 0.06f), new Vector3(doorW, doorH / 12f - 0.02f, 0.06f), Quaternion.Identity, c);
        }
        // Housing across the top. It starts at height 3.65 and sticks out 0.3, so it hides the
        // upper edge of the last slat, which ends at 3.74.
        door.Box(new Vector3(0, doorH + 0.3f, BackZ - 0.15f), new Vector3(doorW + 0.4f, 0.5f, 0.3f), Quaternion.Identity, Palette.GarageTrim);
        foreach (int side in new[] { -1, 1 })
        {
            // Centred 0.1 beyond the door's edge and 0.2 wide, so the inner face meets the slats
            // exactly at x = ±2.5.
            door.Box(new Vector3(side * (doorW * 0.5f + 0.1f), doorH * 0.5f + 0.1f, BackZ - 0.1f), new Vector3(0.2f, doorH + 0.2f, 0.2f), Quaternion.Identity, Palette.GarageTrim);
            // Hazard stripes on the door posts' feet.
            for (int k = 0; k < 4; k++)
            {
                // Starts where the post's front face ends, 0.2 from the wall, and is slightly
                // wider than the post so that it wraps the edges.
                door.Box(new Vector3(side * (doorW * 0.5f + 0.1f), 0.1f + k * 0.2f, BackZ - 0.21f), new Vector3(0.22f, 0.1f, 0.02f), Quaternion.Identity, k % 2 == 0 ? Palette.Sunflower : Palette.Ink);
            }
        }
        // The brand sign above the door.
        door.Box(new Vector3(0, Height - 0.55f, BackZ - 0.05f), new Vector3(4.2f, 0.5f, 0.06f), Quaternion.Identity, Palette.Ink);
        door.Box(new Vector3(-1.2f, Height - 0.55f, BackZ - 0.09f), new Vector3(1.4f, 0.3f, 0.02f), Quaternion.Identity, Palette.Orange);
        door.Box(new Vector3(0.8f, Height - 0.55f, BackZ - 0.09f), new Vector3(2.2f, 0.3f, 0.02f), Quaternion.Identity, Palette.Cream);
        Part("Roller Door", root, door, ArtMaterials.VertexColor);
    }

    /// <summary>Shelves, tool chest, workbench, tyres, posters, an oil drum and cones.</summary>
    private static void Props(Transform root, ref ArtRandom rng)
    {
        var props = new MeshBuilder();
        foreach (int side in new[] { -1, 1 })
        {
            // Each shelf covers x from 3.0 to 6.2 on its side, which clears the door posts ending
            // at 2.7 and the side wall at 7.
            Shelf(props, new Vector3(side * 4.6f, 0, BackZ - 0.45f), 3.2f, ref rng);
        }
        // The helpers model props with their front toward +z; the rotation then turns that front
        // into the room, here toward -x from the right wall.
        ToolChest(props, new Vector3(HalfWidth - 0.45f, 0, CentreZ + 2.2f), Quat.LookRotation(-Vector3.UnitX));
        Workbench(props, new Vector3(-HalfWidth + 0.55f, 0, CentreZ + 1.5f), Quat.LookRotation(Vector3.UnitX), ref rng);
        TyreStack(props, new Vector3(HalfWidth - 0.7f, 0, CentreZ - 1.6f), 4);
        TyreStack(props, new Vector3(HalfWidth - 1.5f, 0, CentreZ - 2.4f), 3);
        Poster(props, new Vector3(-HalfWidth + 0.02f, 2.6f, CentreZ - 1.8f), Quat.LookRotation(Vector3.UnitX), Palette.Orange, Palette.Ink);
        Poster(props, new Vector3(-HalfWidth + 0.02f, 2.6f, CentreZ - 3.8f), Quat.LookRotation(Vector3.UnitX), Palette.Teal, Palette.Cream);
        Poster(props, new Vector3(HalfWidth - 0.02f, 2.7f, CentreZ - 0.2f), Quat.LookRotation(-Vector3.UnitX), Palette.RacingRed, Palette.Cream);
        // Oil drum and traffic cones near the front corners.
        props.Cylinder(new Vector3(-HalfWidth + 1.1f, 0, FrontZ + 1.2f), new Vector3(-HalfWidth + 1.1f, 0.9f, FrontZ + 1.2f), 0.3f, 10, Palette.Cobalt);
        // A thin lid, 1 cm wider than the drum and overlapping its top at 0.9, so it reads as a
        // rim.
        props.Cylinder(new Vector3(-HalfWidth + 1.1f, 0.89f, FrontZ + 1.2f), new Vector3(-HalfWidth + 1.1f, 0.92f, FrontZ + 1.2f), 0.31f, 10, Palette.Steel);
        foreach (float dx in new[] { 0f, 0.5f })
        {
            Vector3 p = new(-HalfWidth + 2.2f + dx, 0, FrontZ + 0.8f + dx * 0.6f);
            props.Box(p + new Vector3(0, 0.02f, 0), new Vector3(0.4f, 0.04f, 0.4f), Quaternion.Identity, Palette.Orange);
            props.Cone(p + new Vector3(0, 0.04f, 0), p + new Vector3(0, 0.6f, 0), 0.15f, 8, Palette.Orange);
        }
        Part("Props", root, props, ArtMaterials.VertexColor);
    }

    /// <summary>The ceiling light strips (emissive) and the point lamps that light the room.</summary>
    private static Light[] Lights(Transform root)
    {
        var strips = new MeshBuilder();
        foreach (float x in new[] { -3.5f, 0f, 3.5f })
        {
            // Hangs between 4.11 and 4.19, just under the beams' lower edge at 4.2.
            strips.Box(new Vector3(x, Height - 0.45f, CentreZ), new Vector3(0.3f, 0.08f, Depth * 0.6f), Quaternion.Identity, Color.white);
        }
        Material stripMat = ArtMaterials.Emissive("Garage Light Strips", new Color(1f, 0.97f, 0.9f), 0.8f);
        Part("Light Strips", root, strips, stripMat);
        var lamps = new List<Light>();
        // Three lamps sit at height 4.0, below strips and beams. The fourth is low at 2.2 and near
        // the camera spot, so it lights the side of the bike the camera sees.
        foreach ((Vector3 at, float intensity, float range) in new[] { (new Vector3(0, Height - 0.6f, CentreZ), 1.6f, 9f), (new Vector3(-4.5f, Height - 0.6f, CentreZ + 2f), 1.1f, 8f), (new Vector3(4.5f, Height - 0.6f, CentreZ + 2f), 1.1f, 8f), (new Vector3(0, 2.2f, CentreZ - 3.5f), 0.9f, 6f) })
        {
            var lampGo = new GameObject("Lamp");
            lampGo.transform.SetParent(root, false);
            lampGo.transform.localPosition = at;
            Light l = lampGo.AddComponent<Light>();
            l.type = LightType.Point;
            l.color = new Color(1f, 0.95f, 0.86f);
            l.intensity = intensity;
            l.range = range;
            lamps.Add(l);
        }
        // Keeps creation order, so callers can tell the lamps apart by index.
        return [.. lamps];
    }

    /// <summary>The turntable: deck with grip plates, its LED ring, and the mount the bikes stand on.</summary>
    private static (Transform Table, Transform Mount, Material Glow) Turntable(Transform root)
    {
        // Deck, glow ring and mount all become children of this object and are modelled round its
        // own axis, so spinning it turns them together without drifting.
        var table = new GameObject("Turntable");
        table.transform.SetParent(root, false);
        var tb = new MeshBuilder();
        // Outline as (radius, height) pairs, from the floor up: a straight side to 0.14, a bevel
        // in to radius 1.72 at the full 0.2, then the flat top running in towards the axis.
        Vector2[] profile = [new(TurntableRadius, 0), new(TurntableRadius, TurntableHeight * 0.7f), new(TurntableRadius - 0.08f, TurntableHeight), new(0.01f, TurntableHeight)];
        tb.Lathe(profile, Vector3.Zero, 32, k => k == 2 ? Palette.Shade(Palette.GarageTrim, 1.4f) : Palette.GarageTrim);
        // Grip plates radiating from the centre, slightly raised.
        for (int i = 0; i < 8; i++)
        {
            Quaternion r = Quat.AngleAxis(i * 45f, Vector3.UnitY);
            // The same rotation is applied to the centre and to the box, so each plate points
            // outward. A plate runs from radius 0.27 to 1.71, ending just before the bevel begins
            // at 1.72.
            tb.Box(Vector3.Transform(new Vector3(0, TurntableHeight + 0.005f, TurntableRadius * 0.55f), r), new Vector3(0.08f, 0.01f, TurntableRadius * 0.8f), r, Palette.Steel);
        }
        Part("Turntable Deck", table.transform, tb, ArtMaterials.VertexColor);
        var glow = new MeshBuilder();
        for (int i = 0; i < 48; i++)
        {
            float a0 = i * MathF.Tau / 48f;
            float a1 = (i + 1) * MathF.Tau / 48f;
            float r0 = TurntableRadius + 0.002f;
            float y0 = TurntableHeight * 0.2f;
            float y1 = TurntableHeight * 0.45f;
            Vector3 p0 = new(MathF.Cos(a0) * r0, y0, MathF.Sin(a0) * r0);
            Vector3 p1 = new(MathF.Cos(a1) * r0, y0, MathF.Sin(a1) * r0);
            // The facing vector is the segment's midpoint with its height removed, which points
            // straight out from the axis, so the band faces away from the deck.
            glow.QuadFacing(p0, p1, p1 + new Vector3(0, y1 - y0, 0), p0 + new Vector3(0, y1 - y0, 0), ((p0 + p1) * 0.5f) with { Y = 0 }, Color.white);
        }
        // Returned to the caller as TurntableGlow, and made for this ring alone so that
        // recolouring it does not touch the light strips.
        Material glowMat = ArtMaterials.Emissive("Turntable Glow", Palette.Teal, 1f);
        Part("Turntable Glow", table.transform, glow, glowMat);
        table.transform.localPosition = new Vector3(0, 0, CentreZ);
        var mount = new GameObject("BikeMount");
        // Parented to the table rather than the root, so the bikes turn with the deck.
        mount.transform.SetParent(table.transform, false);
        mount.transform.localPosition = new Vector3(0, TurntableHeight, 0);
        return (table.transform, mount.transform, glowMat);
    }

    /// <summary>Where the garage camera stands, looking at the bike on the turntable.</summary>
    private static Transform CameraSpot(Transform root, Transform table)
    {
        var cam = new GameObject("CameraSpot");
        // Parented to the root, not the table, so the view stays still while the turntable spins.
        cam.transform.SetParent(root, false);
        cam.transform.localPosition = new Vector3(2.2f, 1.55f, CentreZ - 3.7f);
        // LookAt takes a world position, so this uses table.position rather than the local one.
        // The aim point is 0.8 above the floor, about the middle of a bike rather than its wheels.
        cam.transform.LookAt(table.position + new Vector3(0, 0.8f, 0));
        return cam.transform;
    }

    /// <summary>
    /// Builds in room space with no rotation, so it suits only a rack standing along the back wall.
    /// The point given is the floor centre of the rack.
    /// </summary>
    private static void Shelf(MeshBuilder mb, Vector3 at, float length, ref ArtRandom rng)
    {
        float depth = 0.6f;
        float top = 2.6f;
        foreach (int sx in new[] { -1, 1 })
        {
            foreach (int sz in new[] { -1, 1 })
            {
                mb.Box(at + new Vector3(sx * length * 0.5f, top * 0.5f, sz * depth * 0.45f), new Vector3(0.06f, top, 0.06f), Quaternion.Identity, Palette.Orange);
            }
        }
        // Boards sit at 0.15, 0.95, 1.75 and 2.55. Items are at most 0.55 tall, so they fit under
        // the next board; the top board stays empty.
        for (int level = 0; level < 4; level++)
        {
            float y = 0.15f + level * 0.8f;
            mb.Box(at + new Vector3(0, y, 0), new Vector3(length, 0.04f, depth), Quaternion.Identity, Palette.SteelDark);
            if (level == 3)
            {
                continue;
            }
            // Boxes, cans and a helmet on each shelf.
            float x = -length * 0.5f + 0.2f;
            // Fills the board from left to right, each item moving x on by its width plus an 8 cm
            // gap. The draws per item vary with its kind, so an edit to one case changes
            // everything placed after it.
            while (x < length * 0.5f - 0.4f)
            {
                float w = rng.Range(0.25f, 0.6f);
                float h = rng.Range(0.2f, 0.55f);
                int kind = rng.Range(0, 5);
                // The 0.02 is half the board's thickness, so items rest on its upper face.
                Vector3 p = at + new Vector3(x + w * 0.5f, y + 0.02f, rng.Range(-0.05f, 0.05f));
                switch (kind)
                {
                    case 0:
                        mb.Cylinder(p, p + new Vector3(0, h * 0.8f, 0), 0.1f, 8, rng.Next01() < 0.5f ? Palette.RacingRed : Palette.Sunflower);
                        break;
                    case 1:
                        // Directions with z below -0.4 get the visor colour, which makes the
                        // helmet look out into the room from the back wall.
                        mb.Icosphere(p + new Vector3(0, 0.16f, 0), new Vector3(0.16f), 1, d => d.Z < -0.4f ? Palette.Visor : Palette.Pearl);
                        // The sphere is always 0.32 across, so the random width is replaced for
                        // the step to the next item.
                        w = 0.36f;
                        break;
                    default:
                        Color c = rng.Range(0, 4) switch { 0 => Palette.Wood, 1 => Palette.Cobalt, 2 => Palette.Teal, _ => Palette.Canvas };
                        mb.Box(p + new Vector3(0, h * 0.5f, 0), new Vector3(w * 0.9f, h, depth * 0.7f), Quaternion.Identity, c, Palette.Shade(c, 0.9f), c);
                        break;
                }
                x += w + 0.08f;
            }
        }
    }

    /// <summary>
    /// Modelled with the drawers on +z and the floor at y = 0, then placed by position and facing.
    /// </summary>
    private static void ToolChest(MeshBuilder mb, Vector3 at, Quaternion face)
    {
        // Place switches the builder to this local frame and gives back the previous one for
        // restoring at the end. Without that, later props in the shared builder would land
        // relative to the chest.
        Matrix4x4 old = mb.Place(at, face);
        mb.Box(new Vector3(0, 0.55f, 0), new Vector3(1.2f, 1.1f, 0.6f), Quaternion.Identity, Palette.ToolRed);
        for (int d = 0; d < 5; d++)
        {
            float y = 0.15f + d * 0.2f;
            // Drawer fronts are 0.16 tall at a 0.2 pitch, so 4 cm of the body shows between them,
            // and they stand 1 cm proud of its face at z = 0.3.
            mb.Box(new Vector3(0, y + 0.08f, 0.305f), new Vector3(1.1f, 0.16f, 0.01f), Quaternion.Identity, Palette.Shade(Palette.ToolRed, 1.1f));
            mb.Box(new Vector3(0, y + 0.12f, 0.32f), new Vector3(0.6f, 0.025f, 0.025f), Quaternion.Identity, Palette.Chrome);
        }
        mb.Box(new Vector3(0, 1.12f, 0), new Vector3(1.24f, 0.04f, 0.64f), Quaternion.Identity, Palette.Ink);
        // Top box with its lid.
        mb.Box(new Vector3(0, 1.38f, -0.05f), new Vector3(1.1f, 0.48f, 0.45f), Quaternion.Identity, Palette.ToolRed);
        foreach (int side in new[] { -1, 1 })
        {
            mb.Cylinder(new Vector3(side * 0.5f, 0, 0.2f), new Vector3(side * 0.5f, 0.06f, 0.2f), 0.05f, 6, Palette.Ink);
        }
        mb.Placement = old;
    }

    /// <summary>
    /// The working side is local +z and the pegboard is at -z, so the facing passed in must point
    /// away from the wall.
    /// </summary>
    private static void Workbench(MeshBuilder mb, Vector3 at, Quaternion face, ref ArtRandom rng)
    {
        Matrix4x4 old = mb.Place(at, face);
        mb.Box(new Vector3(0, 0.92f, 0), new Vector3(2.4f, 0.08f, 0.8f), Quaternion.Identity, Palette.Wood);
        foreach (int sx in new[] { -1, 1 })
        {
            mb.Box(new Vector3(sx * 1.1f, 0.45f, 0), new Vector3(0.08f, 0.9f, 0.7f), Quaternion.Identity, Palette.SteelDark);
        }
        mb.Box(new Vector3(0, 0.25f, 0), new Vector3(2.2f, 0.04f, 0.7f), Quaternion.Identity, Palette.SteelDark);
        // Vice at one end.
        mb.Box(new Vector3(0.9f, 1.05f, 0.25f), new Vector3(0.18f, 0.18f, 0.3f), Quaternion.Identity, Palette.Cobalt);
        // Pegboard with tool silhouettes behind the bench.
        mb.Box(new Vector3(0, 1.8f, -0.42f), new Vector3(2.3f, 1.2f, 0.04f), Quaternion.Identity, Palette.Canvas);
        // Nine tools at a 0.24 pitch run from x = -0.95 to 0.97, within the board's ±1.15. Each
        // takes two draws, length and then tilt, and stays at most 0.6 long on a board 1.2 high.
        for (int t = 0; t < 9; t++)
        {
            float x = -0.95f + t * 0.24f;
            float len = rng.Range(0.3f, 0.6f);
            Color c = t % 3 == 0 ? Palette.ToolRed : t % 3 == 1 ? Palette.SteelDark : Palette.Ink;
            mb.Box(new Vector3(x, 1.85f, -0.39f), new Vector3(0.05f, len, 0.03f), Quat.AngleAxis(rng.Range(-12f, 12f), Vector3.UnitZ), c);
        }
        mb.Placement = old;
    }

    /// <summary>
    /// The point given is on the floor under the stack, and a count of zero adds nothing.
    /// </summary>
    private static void TyreStack(MeshBuilder mb, Vector3 at, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Half the 0.22 tyre width lifts the first tyre onto the floor, and the 0.23 pitch
            // leaves 1 cm between tyres. A stack of four tops out at 0.91.
            Vector3 c = at + new Vector3(0, 0.11f + i * 0.23f, 0);
            // The quarter turn about z stands the tyre's x axis upright, so the tyre lies flat.
            Matrix4x4 old = mb.Place(c, Quat.AngleAxis(90f, Vector3.UnitZ));
            mb.Tyre(0.34f, 0.22f, 14, Palette.TyreBlack, Palette.SteelDark);
            mb.Placement = old;
        }
    }

    /// <summary>
    /// The point given is the poster's centre, and the facing must point into the room because the
    /// layers build up along local +z.
    /// </summary>
    private static void Poster(MeshBuilder mb, Vector3 at, Quaternion face, Color a, Color b)
    {
        Matrix4x4 old = mb.Place(at, face);
        mb.Box(Vector3.Zero, new Vector3(1.2f, 1.6f, 0.03f), Quaternion.Identity, Palette.Ink);
        // Each layer reaches further forward than the one beneath, to 0.015, 0.03 and 0.04, so no
        // two front faces coincide. This panel is 0.12 smaller than the backing, leaving a 6 cm
        // ink border.
        mb.Box(new Vector3(0, 0, 0.02f), new Vector3(1.08f, 1.48f, 0.02f), Quaternion.Identity, b);
        mb.Box(new Vector3(0, 0.25f, 0.035f), new Vector3(1.08f, 0.35f, 0.01f), Quat.AngleAxis(-14f, Vector3.UnitZ), a);
        mb.Box(new Vector3(0, -0.45f, 0.035f), new Vector3(0.8f, 0.12f, 0.01f), Quaternion.Identity, a);
        mb.Placement = old;
    }

    /// <summary>
    /// Call this once the builder holds all of a part's geometry. The new object keeps a neutral
    /// local pose under its parent, so vertices are read in the parent's space: the room for most
    /// parts, the spinning table for the deck and glow.
    /// </summary>
    private static void Part(string name, Transform parent, MeshBuilder mb, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().mesh = mb.ToMesh(name);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }
}
