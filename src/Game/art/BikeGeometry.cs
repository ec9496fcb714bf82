/*
 * Turns the measurements of one BikeLook into a set of layout points and then into box, tube and
 * lofted meshes. The constructor fixes every point once, and the part methods read those points
 * and the look, branch on its Kind and append shapes to the MeshBuilder the caller passes in. Most
 * parts are in bike space: x to the side, y up from the ground, z forward, with the origin midway
 * between the axles. Fork, Handlebar and HighFender use fork space instead, whose origin is
 * HeadTop and whose y runs along the steering axis. The layout never changes after construction,
 * but Exhaust also fills ExhaustTips, so that list is empty until Exhaust has run. Several parts
 * repeat offsets of the part they sit on, so such pairs must be changed together.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;

namespace ThrottleCircuit.Art;

public static partial class BikeModelBuilder
{
    /// <summary>Key points of one bike's layout and the meshes built from them.</summary>
    private sealed class Geometry
    {
        private readonly BikeLook _s;

        /// <summary>
        /// Later points build on earlier ones, so the order matters: HeadTop needs SteerAxis and
        /// ForkLength, HeadBottom and the headlight need HeadTop, and EngineCenter needs
        /// SwingPivot. The look is not checked; a rake of 90 degrees would leave a cosine near zero
        /// in the fork length.
        /// </summary>
        public Geometry(BikeLook s)
        {
            _s = s;
            // Half the wheelbase places the axles at equal distances from z = 0, and each axle's
            // height is its wheel radius, so both wheels touch the ground at y = 0.
            float hw = s.Wheelbase * 0.5f;
            RearAxle = new Vector3(0, s.RearWheelRadius, -hw);
            FrontAxleBike = new Vector3(0, s.FrontWheelRadius, hw);
            float rake = s.RakeDegrees * Mathf.Deg2Rad;
            // A unit vector pointing up the fork and tilted backwards by the rake. Rake 0 gives
            // straight up; rake 30 gives about (0, 0.866, -0.5).
            SteerAxis = new Vector3(0, MathF.Cos(rake), -MathF.Sin(rake));
            // Dividing by the cosine makes the slanted fork end exactly at HeadHeight. With a head
            // height of 0.9, a wheel radius of 0.3 and a rake of 24 degrees, the length is 0.6 /
            // 0.914 = 0.657, and HeadTop lies about 0.267 behind the front axle.
            ForkLength = (s.HeadHeight - s.FrontWheelRadius) / MathF.Cos(rake);
            HeadTop = FrontAxleBike + SteerAxis * ForkLength;
            HeadBottom = HeadTop - SteerAxis * 0.2f;
            // The pivot sits 36% of the wheelbase ahead of the rear axle. For a wheelbase of 1.4
            // that is z = -0.7 + 0.504 = -0.196, which puts EngineCenter at z = 0.104.
            SwingPivot = new Vector3(0, s.RearWheelRadius + 0.12f, -hw + s.Wheelbase * 0.36f);
            float seatZ = s.Kind == BikeKind.Chopper ? -hw + s.Wheelbase * 0.3f : -hw + s.Wheelbase * 0.33f;
            SeatPoint = new Vector3(0, s.SeatHeight, seatZ);
            HipPoint = SeatPoint + new Vector3(0, 0.09f, s.Kind == BikeKind.Chopper ? -0.05f : 0f);
            // The default point lies 0.02 behind the last tail ring in Body, which ends at -hw -
            // 0.06 and spans SeatHeight to SeatHeight + 0.08. Moving that ring without this point
            // would bury the light or leave it floating.
            TailLightPoint = s.Kind switch
            {
                BikeKind.Chopper => new Vector3(0, s.RearWheelRadius + 0.33f, -hw - 0.16f),
                BikeKind.Dirt => new Vector3(0, s.SeatHeight + 0.02f, -hw - 0.06f),
                _ => new Vector3(0, s.SeatHeight + 0.06f, -hw - 0.08f),
            };
            // Naked, chopper and dirt bikes have a lamp that belongs to the fork; the others have
            // it in the nose of the fairing. Both positions below are computed for every kind, so
            // this flag tells which one applies.
            HeadlightOnFork = s.Kind is BikeKind.Naked or BikeKind.Chopper or BikeKind.Dirt;
            // The height and depth follow the nose in Fairing, whose first ring is at HeadTop.Z +
            // 0.42. The lens centre is therefore 0.01 ahead of it, or 0.02 on the larger police
            // nose.
            HeadlightPoint = new Vector3(0, HeadTop.Y - 0.1f, HeadTop.Z + (s.Kind == BikeKind.Police ? 0.44f : 0.43f));
            HeadlightForkLocal = s.Kind == BikeKind.Dirt ? new Vector3(0, -0.12f, 0.16f) : new Vector3(0, -0.16f, 0.17f);
            EngineCenter = new Vector3(0, s.RearWheelRadius + 0.13f, SwingPivot.Z + 0.3f);
        }

        public Vector3 RearAxle { get; }
        public Vector3 FrontAxleBike { get; }
        public Vector3 SteerAxis { get; }
        public float ForkLength { get; }
        public Vector3 HeadTop { get; }
        public Vector3 HeadBottom { get; }
        public Vector3 SwingPivot { get; }
        public Vector3 SeatPoint { get; }
        public Vector3 HipPoint { get; }
        public Vector3 TailLightPoint { get; }
        public bool HeadlightOnFork { get; }
        public Vector3 HeadlightPoint { get; }
        /// <summary>
        /// Measured in fork space, unlike HeadlightPoint, which is in bike space. The two cannot be
        /// swapped without converting through the rake.
        /// </summary>
        public Vector3 HeadlightForkLocal { get; }
        public Vector3 EngineCenter { get; }
        /// <summary>
        /// Outlet position and unit direction of each pipe, in bike space. Exhaust appends without
        /// clearing, so a second call on the same object would list every tip twice. Choppers and
        /// police bikes get two entries, the other kinds one.
        /// </summary>
        public List<(Vector3 At, Vector3 Dir)> ExhaustTips { get; } = [];

        private Color Frm => _s.FrameColor;

        /// <summary>Grip position in fork-pivot space (y along the steering axis).</summary>
        public Vector3 GripLocal(int side)
        {
            // Bar rise is measured straight up in bike space; convert through the rake.
            float rake = _s.RakeDegrees * Mathf.Deg2Rad;
            // Side is -1 or 1 and only flips x, so both grips share the same height and depth.
            // With rake 30, rise 0.1 and pullback 0.1, the result is y = 0.0866 + 0.05 = 0.137 and
            // z = 0.05 - 0.0866 = -0.037.
            Vector3 bike = new(side * _s.BarHalfWidth, _s.BarRise, -_s.BarPullback);
            // Bike → fork space: the fork is the bike frame rotated by -rake about x.
            return new Vector3(bike.X, bike.Y * MathF.Cos(rake) - bike.Z * MathF.Sin(rake), bike.Y * MathF.Sin(rake) + bike.Z * MathF.Cos(rake));
        }

        /// <summary>
        /// Chopper pegs are measured back from the front axle, which puts the feet forward; the
        /// other kinds are measured from the seat. A change of wheelbase therefore moves the two
        /// groups differently. Frame draws its foot pegs at these points.
        /// </summary>
        public Vector3 Peg(int side) => _s.Kind switch
        {
            BikeKind.Chopper => new Vector3(side * 0.25f, _s.RearWheelRadius + 0.08f, FrontAxleBike.Z - 0.55f),
            BikeKind.Dirt => new Vector3(side * 0.17f, _s.RearWheelRadius + 0.04f, SeatPoint.Z + 0.12f),
            BikeKind.Sport => new Vector3(side * 0.17f, _s.RearWheelRadius + 0.1f, SeatPoint.Z + 0.02f),
            _ => new Vector3(side * 0.18f, _s.RearWheelRadius + 0.06f, SeatPoint.Z + 0.14f),
        };

        /// <summary>
        /// The lamp centre in bike space, above the rear axle. LightBar builds only the posts and
        /// the bar around this point, not the lamps themselves.
        /// </summary>
        public Vector3 LightBarLamp(int side) => new(side * 0.18f, _s.SeatHeight + 0.42f, RearAxle.Z + 0.05f);

        public void Frame(MeshBuilder b)
        {
            Color metal = Palette.EngineMetal;
            // Steering head.
            b.Cylinder(HeadBottom - SteerAxis * 0.02f, HeadTop, 0.045f, 8, Frm);
            // Main spars from the head to the swingarm pivot, one each side.
            foreach (int side in new[] { -1, 1 })
            {
                // A sideways offset that is scaled per tube: 0.3 of it keeps a tube close to the
                // narrow steering head, and the full 0.11 reaches the side of the swingarm pivot.
                var sx = new Vector3(side * 0.11f, 0, 0);
                // The bend lies halfway between head and pivot, raised by 0.05 and pushed out to x
                // = 0.14. Each spar thus bows around the engine instead of running straight
                // through it, and both of its tubes end on this same point so that the bend has no
                // gap.
                Vector3 mid = Vector3.Lerp(HeadTop, SwingPivot, 0.5f) + new Vector3(side * 0.14f, 0.05f, 0);
                b.Cylinder(HeadTop - SteerAxis * 0.05f + sx * 0.3f, mid, 0.035f, 6, Frm);
                b.Cylinder(mid, SwingPivot + sx + new Vector3(0, 0.05f, 0), 0.035f, 6, Frm);
                // Down tube under the engine.
                b.Cylinder(HeadBottom + sx * 0.3f, EngineCenter + new Vector3(side * 0.09f, -0.16f, 0.22f), 0.025f, 6, Frm);
                // Subframe under the seat.
                b.Cylinder(SwingPivot + sx + new Vector3(0, 0.1f, 0), new Vector3(side * 0.09f, _s.SeatHeight - 0.05f, RearAxle.Z + 0.05f), 0.02f, 6, Frm);
                // Swingarm to the axle.
                b.Cylinder(SwingPivot + sx * 0.9f, RearAxle + new Vector3(side * (_s.RearTyreWidth * 0.5f + 0.04f), 0, 0), 0.032f, 6, _s.Kind == BikeKind.Sport ? Palette.Steel : Frm);
                // Shock absorber from the swingarm to the subframe (chrome spring).
                Vector3 shockBottom = Vector3.Lerp(SwingPivot, RearAxle, 0.7f) + new Vector3(side * (_s.RearTyreWidth * 0.5f + 0.05f), 0.02f, 0);
                // Only the three kinds tested below show the shock absorbers. Their x offset is
                // half the tyre width plus 0.05, so they stay outside the tyre whatever its width.
                Vector3 shockTop = new(side * (_s.RearTyreWidth * 0.5f + 0.05f), _s.SeatHeight - 0.07f, RearAxle.Z + 0.2f);
                if (_s.Kind is BikeKind.Chopper or BikeKind.Naked or BikeKind.Police)
                {
                    b.Cylinder(shockBottom, shockTop, 0.028f, 6, Palette.Chrome);
                }
                // Foot pegs and brackets.
                Vector3 peg = Peg(side);
                b.Cylinder(peg - new Vector3(side * 0.1f, 0, 0), peg + new Vector3(side * 0.04f, 0, 0), 0.015f, 6, Palette.Steel);
            }
            // Swingarm cross tube.
            b.Cylinder(SwingPivot - new Vector3(0.12f, 0, 0), SwingPivot + new Vector3(0.12f, 0, 0), 0.03f, 6, Frm);
            // The axle rod reaches 0.05 past each side of the tyre while the swingarm ends at
            // 0.04, so the rod passes right through both arm ends. A tyre 0.18 wide gives arms at
            // 0.13 and rod ends at 0.14.
            b.Cylinder(RearAxle - new Vector3(_s.RearTyreWidth * 0.5f + 0.05f, 0, 0), RearAxle + new Vector3(_s.RearTyreWidth * 0.5f + 0.05f, 0, 0), 0.015f, 6, Palette.Steel);

            // Engine.
            Vector3 e = EngineCenter;
            if (_s.Kind == BikeKind.Chopper)
            {
                // V-twin: a crankcase and two finned cylinders in a V.
                b.Box(e + new Vector3(0, -0.05f, 0), new Vector3(0.22f, 0.24f, 0.34f), Quaternion.Identity, metal, metal, Palette.Shade(metal, 0.7f));
                // The same upright cylinder is tilted 28 degrees each way about the side axis,
                // both starting from one point on the crankcase. That yields the V without
                // separate coordinates for each half.
                foreach (float ang in new[] { -28f, 28f })
                {
                    Quaternion r = Quat.AngleAxis(ang, Vector3.UnitX);
                    Vector3 a = e + new Vector3(0, 0.06f, 0);
                    Vector3 top = a + Vector3.Transform(new Vector3(0, 0.3f, 0), r);
                    for (int f = 0; f < 4; f++)
                    {
                        // The fins start at 20, 40, 60 and 80% of the 0.3 long barrel, so 0.06
                        // apart. Each is 0.035 thick, which leaves gaps of 0.025 where the thinner
                        // barrel shows.
                        Vector3 p = Vector3.Lerp(a, top, 0.2f + f * 0.2f);
                        b.Cylinder(p, p + Vector3.Transform(new Vector3(0, 0.035f, 0), r), 0.085f, 8, Palette.Chrome);
                    }
                    b.Cylinder(a, top, 0.06f, 8, metal);
                }
                // Air filter on the right.
                b.Cylinder(e + new Vector3(0.11f, 0.14f, 0), e + new Vector3(0.16f, 0.14f, 0), 0.08f, 10, Palette.Chrome);
            }
            else if (_s.Kind == BikeKind.Dirt)
            {
                b.Box(e, new Vector3(0.2f, 0.26f, 0.3f), Quaternion.Identity, metal, metal, Palette.Shade(metal, 0.7f));
                b.Box(e + new Vector3(0, 0.2f, 0.06f), new Vector3(0.16f, 0.18f, 0.16f), Quat.AngleAxis(15f, Vector3.UnitX), Palette.Chrome);
                // Radiator shrouds carry the paint, so they are in Body; here the radiators.
                b.Box(e + new Vector3(0, 0.28f, 0.22f), new Vector3(0.3f, 0.2f, 0.05f), Quaternion.Identity, Palette.SteelDark);
            }
            else
            {
                // Inline four: crankcase, forward-canted cylinder block, head, side covers.
                b.Box(e + new Vector3(0, -0.03f, -0.03f), new Vector3(0.34f, 0.24f, 0.36f), Quaternion.Identity, metal, metal, Palette.Shade(metal, 0.7f));
                // A positive turn about x tips the top forwards. Block and head share this
                // rotation, and the head's centre is also moved 0.04 forward for its 0.1 of extra
                // height, so the two stay roughly in line; changing the angle means changing that
                // offset too.
                Quaternion cant = Quat.AngleAxis(25f, Vector3.UnitX);
                b.Box(e + new Vector3(0, 0.16f, 0.06f), new Vector3(0.3f, 0.2f, 0.16f), cant, Palette.Shade(metal, 1.15f));
                b.Box(e + new Vector3(0, 0.26f, 0.1f), new Vector3(0.31f, 0.07f, 0.18f), cant, Palette.Chrome);
                foreach (int side in new[] { -1, 1 })
                {
                    b.Cylinder(e + new Vector3(side * 0.17f, -0.04f, -0.02f), e + new Vector3(side * 0.2f, -0.04f, -0.02f), 0.09f, 10, Palette.Chrome);
                }
                if (_s.Kind == BikeKind.Naked)
                {
                    // Exposed radiator ahead of the engine.
                    b.Box(e + new Vector3(0, 0.22f, 0.3f), new Vector3(0.34f, 0.24f, 0.05f), Quat.AngleAxis(-12f, Vector3.UnitX), Palette.SteelDark);
                }
            }
            // Chain guard / final drive on the left.
            b.Box(Vector3.Lerp(SwingPivot, RearAxle, 0.5f) + new Vector3(-0.11f, 0.02f, 0), new Vector3(0.02f, 0.08f, Vector3.Distance(SwingPivot, RearAxle) * 0.8f),
                Quat.LookRotation(RearAxle - SwingPivot), Palette.SteelDark);
        }

        /// <summary>
        /// All shapes are placed around SeatPoint, and each main cushion runs from 0.06 below it to
        /// 0.02 above. SeatPoint is therefore just under the surface, and the seat strip in Trim
        /// relies on that top height.
        /// </summary>
        public void Seat(MeshBuilder b)
        {
            Color s = _s.SeatColor;
            Vector3 p = SeatPoint;
            switch (_s.Kind)
            {
                case BikeKind.Chopper:
                    // Low, scooped solo seat with a back pad.
                    b.TaperedBox(p + new Vector3(0, -0.06f, 0.02f), new Vector2(0.3f, 0.36f), p + new Vector3(0, 0.02f, 0), new Vector2(0.34f, 0.32f), s);
                    b.Box(p + new Vector3(0, 0.1f, -0.2f), new Vector3(0.26f, 0.16f, 0.06f), Quat.AngleAxis(-10f, Vector3.UnitX), s);
                    break;
                case BikeKind.Dirt:
                    // Long flat seat running up onto the tank.
                    b.TaperedBox(p + new Vector3(0, -0.06f, 0), new Vector2(0.18f, 0.85f), p + new Vector3(0, 0.02f, 0), new Vector2(0.2f, 0.8f), s);
                    break;
                default:
                    b.TaperedBox(p + new Vector3(0, -0.06f, 0.02f), new Vector2(0.24f, 0.32f), p + new Vector3(0, 0.02f, 0.0f), new Vector2(0.28f, 0.3f), s);
                    // Pillion step behind.
                    b.TaperedBox(p + new Vector3(0, -0.02f, -0.28f), new Vector2(0.2f, 0.22f), p + new Vector3(0, 0.07f, -0.3f), new Vector2(0.2f, 0.2f), s);
                    break;
            }
        }

        /// <summary>
        /// Builds the pipes for the kind and records each outlet as it is drawn, so position and
        /// direction always match the mesh. The pipes run along the right side (positive x), and
        /// police bikes get a mirrored second set.
        /// </summary>
        public void Exhaust(MeshBuilder b)
        {
            Color pipe = Palette.Exhaust;
            Color tip = Palette.ExhaustTip;
            Vector3 e = EngineCenter;
            switch (_s.Kind)
            {
                case BikeKind.Chopper:
                    // Two long chrome pipes sweeping back along the right.
                    for (int k = 0; k < 2; k++)
                    {
                        // The second pipe is the first one raised by 0.1, and its start is also
                        // moved 0.1 back, so the two run side by side without touching.
                        float dy = k * 0.1f;
                        Vector3 a = e + new Vector3(0.12f, 0.05f + dy, 0.12f - k * 0.1f);
                        Vector3 m = new(0.2f, _s.RearWheelRadius - 0.02f + dy, e.Z - 0.2f);
                        Vector3 z = new(0.22f, _s.RearWheelRadius + 0.02f + dy, RearAxle.Z - 0.3f);
                        b.Cylinder(a, m, 0.032f, 8, Palette.Chrome);
                        b.Cylinder(m, z, 0.036f, 8, Palette.Chrome);
                        b.Frustum(z, z + new Vector3(0, 0.01f, -0.06f), 0.036f, 0.042f, 8, tip);
                        // The direction is taken from the last straight length of pipe, from m to
                        // z, and normalised, so it points backwards and slightly up.
                        ExhaustTips.Add((z + new Vector3(0, 0.01f, -0.06f), Vector3.Normalize(z - m)));
                    }
                    break;
                case BikeKind.Dirt:
                {
                    // Pipe up from the cylinder to a can under the tail.
                    Vector3 a = e + new Vector3(0.06f, 0.2f, 0.14f);
                    Vector3 m = new(0.16f, e.Y + 0.08f, e.Z - 0.05f);
                    // The can hangs from the seat height and spans from the swingarm pivot to just
                    // ahead of the rear axle, so it follows the look. With a wheelbase of 1.4 it
                    // runs back 0.504 - 0.17 = 0.334 while rising 0.1.
                    Vector3 canA = new(0.16f, _s.SeatHeight - 0.12f, SwingPivot.Z - 0.05f);
                    Vector3 canB = new(0.16f, _s.SeatHeight - 0.02f, RearAxle.Z + 0.12f);
                    b.Cylinder(a, m, 0.03f, 8, pipe);
                    b.Cylinder(m, canA, 0.03f, 8, pipe);
                    b.Frustum(canA, canB, 0.05f, 0.055f, 8, Palette.Steel);
                    b.Frustum(canB, canB + Vector3.Normalize(canB - canA) * 0.04f, 0.04f, 0.03f, 8, tip);
                    ExhaustTips.Add((canB + Vector3.Normalize(canB - canA) * 0.04f, Vector3.Normalize(canB - canA)));
                    break;
                }
                default:
                {
                    // Headers under the engine to a side can angled up toward the tail.
                    Vector3 under = new(0.04f, 0.14f, e.Z);
                    for (int k = -1; k <= 1; k += 2)
                    {
                        b.Cylinder(e + new Vector3(k * 0.08f, 0.1f, 0.2f), under + new Vector3(k * 0.05f, 0, 0.12f), 0.025f, 6, pipe);
                    }
                    // The heights of the can and of the point under the engine are fixed distances
                    // from the ground, while their z values follow the layout. A different rear
                    // wheel radius moves the engine and the headers' upper ends but not the can.
                    Vector3 canA = new(0.17f, 0.3f, SwingPivot.Z - 0.02f);
                    Vector3 canB = new(0.19f, _s.Kind == BikeKind.Sport ? 0.52f : 0.42f, RearAxle.Z + (_s.Kind == BikeKind.Sport ? 0.12f : 0.02f));
                    b.Cylinder(under, canA, 0.035f, 8, pipe);
                    b.Frustum(canA, canB, 0.06f, 0.07f, 8, Palette.Steel);
                    Vector3 dir = Vector3.Normalize(canB - canA);
                    b.Frustum(canB, canB + dir * 0.05f, 0.055f, 0.045f, 8, tip);
                    ExhaustTips.Add((canB + dir * 0.05f, dir));
                    if (_s.Kind == BikeKind.Police)
                    {
                        // Twin cans on a tourer.
                        Vector3 m = new(-1, 1, 1);
                        b.Cylinder(under * m, canA * m, 0.035f, 8, pipe);
                        b.Frustum(canA * m, canB * m, 0.06f, 0.07f, 8, Palette.Steel);
                        b.Frustum(canB * m, (canB + dir * 0.05f) * m, 0.055f, 0.045f, 8, tip);
                        ExhaustTips.Add(((canB + dir * 0.05f) * m, dir * m));
                    }
                    break;
                }
            }
        }

        public void Body(MeshBuilder b)
        {
            // Painted parts are emitted in plain white, here as in the fenders, so no paint colour
            // of the look is written into this mesh. Accents go through Trim instead.
            Color w = Color.white;
            switch (_s.Kind)
            {
                case BikeKind.Chopper:
                {
                    // Teardrop tank along the top tube.
                    Vector3 c = Vector3.Lerp(HeadTop, SeatPoint, 0.42f) + new Vector3(0, 0.02f, 0);
                    Quaternion along = Quat.LookRotation(SeatPoint - HeadTop);
                    var rings = new List<Vector3[]>();
                    // Paired with rs by index, so the arrays need equal lengths. The stations rise
                    // steadily and the radii shrink to 0.03 at both ends, which gives the closed
                    // teardrop shape.
                    float[] zs = [-0.26f, -0.18f, -0.05f, 0.08f, 0.2f, 0.27f];
                    float[] rs = [0.03f, 0.1f, 0.13f, 0.13f, 0.1f, 0.03f];
                    for (int i = 0; i < zs.Length; i++)
                    {
                        Vector3[] ring = MeshBuilder.Ellipse(Vector3.Zero, Vector3.UnitZ, rs[i] * 1.05f, rs[i] * 0.85f, 10);
                        for (int k = 0; k < ring.Length; k++)
                        {
                            // The rotation points local z at the seat and the station is negated,
                            // so the first ring, at -0.26, ends up nearest the seat and the last
                            // nearest the head. Each ring is shaped around the origin first,
                            // because rotating it after adding c would swing it around the wrong
                            // point.
                            ring[k] = c + Vector3.Transform(ring[k] + new Vector3(0, 0, -zs[i]), along);
                        }
                        rings.Add(ring);
                    }
                    b.Loft(rings, w);
                    // Rear fender over the wheel.
                    Fender(b, RearAxle, _s.RearWheelRadius + 0.05f, _s.RearTyreWidth + 0.06f, 20f, 170f, w);
                    break;
                }
                case BikeKind.Dirt:
                {
                    // Small tank with radiator shrouds, a tall thin tail.
                    Vector3 front = new(0, HeadTop.Y - 0.08f, HeadTop.Z - 0.12f);
                    b.TaperedBox(front + new Vector3(0, -0.22f, -0.2f), new Vector2(0.22f, 0.34f), front + new Vector3(0, 0.02f, -0.22f), new Vector2(0.2f, 0.3f), w);
                    foreach (int side in new[] { -1, 1 })
                    {
                        Vector2[] shroud = [new(0.1f, -0.2f), new(0.0f, -0.3f), new(-0.28f, 0.0f), new(-0.25f, 0.08f), new(0.04f, 0.03f)];
                        b.ExtrudedPolygon(shroud, front + new Vector3(side * 0.13f, -0.08f, -0.04f), -Vector3.UnitZ, Vector3.UnitY, 0.025f, w);
                    }
                    Vector2[] tail = [new(0, 0), new(0.55f, 0.12f), new(0.6f, 0.16f), new(0.1f, 0.1f)];
                    b.ExtrudedPolygon(tail, new Vector3(0, _s.SeatHeight - 0.1f, SeatPoint.Z - 0.1f), -Vector3.UnitZ, Vector3.UnitY, 0.2f, w);
                    // Number plate on the front.
                    b.Box(new Vector3(0, HeadTop.Y - 0.1f, HeadTop.Z + 0.12f), new Vector3(0.22f, 0.2f, 0.02f), Quat.AngleAxis(-_s.RakeDegrees, Vector3.UnitX), w);
                    break;
                }
                default:
                {
                    // Tank: rings from the head back to the seat, wide at the knees, sloping top.
                    float len = MathF.Max(0.35f, HeadTop.Z - SeatPoint.Z - 0.1f);
                    var rings = new List<Vector3[]>();
                    int n = 5;
                    for (int i = 0; i < n; i++)
                    {
                        // The five rings sit at f = 0, 0.25, 0.5, 0.75 and 1 from head to seat.
                        // The divisor is n - 1 so that the last ring reaches exactly 1, and the
                        // cast avoids integer division.
                        float f = i / (float)(n - 1);
                        float z = HeadTop.Z - 0.04f - f * len;
                        // The top falls in a straight line, by 90% of the head to seat drop plus
                        // 0.02. A head at 0.9 and a seat at 0.8 give 0.94 at the front and 0.832
                        // at the back.
                        float top = HeadTop.Y + 0.04f - f * (HeadTop.Y - _s.SeatHeight + 0.02f) * 0.9f;
                        // The sine is zero at both ends and one in the middle, so the half width
                        // goes from 0.13 through 0.18 to 0.11. The depth swells the same way, from
                        // 0.2 to 0.24 and back.
                        float half = 0.13f + 0.06f * MathF.Sin(f * MathF.PI) - f * 0.02f;
                        float depth = 0.2f + 0.04f * MathF.Sin(f * MathF.PI);
                        rings.Add(TankRing(z, top, half, depth));
                    }
                    b.Loft(rings, w);
                    // Tail unit under and behind the seat.
                    var tail = new List<Vector3[]>
                    {
                        TankRing(SeatPoint.Z + 0.05f, _s.SeatHeight - 0.02f, 0.13f, 0.16f),
                        TankRing(SeatPoint.Z - 0.25f, _s.SeatHeight + 0.02f, 0.12f, 0.14f),
                        TankRing(RearAxle.Z - 0.06f, _s.SeatHeight + 0.08f, 0.05f, 0.08f),
                    };
                    b.Loft(tail, w);
                    if (_s.Kind == BikeKind.Naked)
                    {
                        // Belly pan only.
                        b.TaperedBox(EngineCenter + new Vector3(0, -0.2f, 0.05f), new Vector2(0.26f, 0.3f), EngineCenter + new Vector3(0, -0.12f, 0.08f), new Vector2(0.36f, 0.4f), w);
                    }
                    else
                    {
                        // Reached by every kind that is not naked, chopper or dirt. Trim uses the
                        // same split for the fairing flash, which would hang in the air on a bike
                        // without side panels.
                        Fairing(b, w);
                    }
                    if (_s.Kind == BikeKind.Police)
                    {
                        // Panniers either side of the rear wheel and a top box.
                        foreach (int side in new[] { -1, 1 })
                        {
                            b.Box(new Vector3(side * 0.24f, _s.RearWheelRadius + 0.2f, RearAxle.Z + 0.12f), new Vector3(0.16f, 0.34f, 0.46f), Quaternion.Identity, w);
                        }
                        b.Box(new Vector3(0, _s.SeatHeight + 0.2f, RearAxle.Z - 0.05f), new Vector3(0.4f, 0.28f, 0.36f), Quaternion.Identity, w);
                    }
                    break;
                }
            }
        }

        /// <summary>
        /// Eight points going once around the section, starting at the top left. Rings lofted
        /// together must keep this count and order so that matching corners join up. The full half
        /// width is reached 30% down from the top, at points 2 and 7.
        /// </summary>
        private Vector3[] TankRing(float z, float top, float half, float depth)
        {
            // An eight-sided section: flat-ish top, bulging sides, narrow bottom.
            var ring = new Vector3[8];
            float bottom = top - depth;
            ring[0] = new Vector3(-half * 0.55f, top, z);
            ring[1] = new Vector3(half * 0.55f, top, z);
            ring[2] = new Vector3(half, top - depth * 0.3f, z);
            ring[3] = new Vector3(half * 0.95f, top - depth * 0.7f, z);
            ring[4] = new Vector3(half * 0.6f, bottom, z);
            ring[5] = new Vector3(-half * 0.6f, bottom, z);
            ring[6] = new Vector3(-half * 0.95f, top - depth * 0.7f, z);
            ring[7] = new Vector3(-half, top - depth * 0.3f, z);
            return ring;
        }

        private void Fairing(MeshBuilder b, Color w)
        {
            // Nose cone around the headlight, flaring back to the tank.
            Vector3 nose = new(0, HeadTop.Y - 0.1f, HeadTop.Z + 0.42f);
            float big = _s.Kind == BikeKind.Police ? 1.25f : 1f;
            var rings = new List<Vector3[]>
            {
                MeshBuilder.Ellipse(nose, Vector3.UnitZ, 0.09f * big, 0.08f * big, 8),
                MeshBuilder.Ellipse(nose + new Vector3(0, 0.01f, -0.14f), Vector3.UnitZ, 0.2f * big, 0.17f * big, 8),
                MeshBuilder.Ellipse(nose + new Vector3(0, -0.04f, -0.34f), Vector3.UnitZ, 0.26f * big, 0.25f * big, 8),
                MeshBuilder.Ellipse(nose + new Vector3(0, -0.08f, -0.46f), Vector3.UnitZ, 0.25f * big, 0.27f * big, 8),
            };
            b.Loft(rings, w, true, false);
            // Side panels over the engine and a belly pan.
            foreach (int side in new[] { -1, 1 })
            {
                // Each point is (z, y) in bike space, because the polygon is drawn on the z and y
                // axes and only its origin carries the x offset. The outline therefore stretches
                // with the distance between head and engine.
                Vector2[] panel =
                [
                    new(HeadTop.Z + 0.1f, HeadTop.Y - 0.28f), new(HeadTop.Z - 0.12f, HeadTop.Y - 0.12f), new(EngineCenter.Z - 0.22f, HeadTop.Y - 0.24f),
                    new(EngineCenter.Z - 0.26f, EngineCenter.Y - 0.08f), new(EngineCenter.Z - 0.05f, EngineCenter.Y - 0.2f), new(EngineCenter.Z + 0.3f, EngineCenter.Y - 0.18f),
                ];
                b.ExtrudedPolygon(panel, new Vector3(side * 0.2f * big, 0, 0), Vector3.UnitZ, Vector3.UnitY, 0.03f, w);
            }
            b.TaperedBox(EngineCenter + new Vector3(0, -0.22f, 0.02f), new Vector2(0.22f, 0.4f), EngineCenter + new Vector3(0, -0.12f, 0.04f), new Vector2(0.38f * big, 0.5f), w);
        }

        /// <summary>Fender arc over a wheel, in the axle's frame; angles from straight ahead (0) over the top (90) to behind (180).</summary>
        public static void Fender(MeshBuilder b, Vector3 center, float radius, float width, float fromDeg, float toDeg, Color c)
        {
            // Nine rings make eight segments. For the chopper's 20 to 170 degrees each step is
            // 18.75 and the middle ring is at 95, just behind the top. Each ring is a rectangle
            // across the wheel, 0.025 thick outward from the radius, so the radius passed in must
            // already include the clearance over the tyre.
            var rings = new List<Vector3[]>();
            int steps = 8;
            for (int i = 0; i <= steps; i++)
            {
                float a = (fromDeg + (toDeg - fromDeg) * i / steps) * Mathf.Deg2Rad;
                var dir = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
                Vector3 p = center + dir * radius;
                Vector3 q = center + dir * (radius + 0.025f);
                float hw = width * 0.5f;
                rings.Add([p + new Vector3(-hw, 0, 0), p + new Vector3(hw, 0, 0), q + new Vector3(hw, 0, 0), q + new Vector3(-hw, 0, 0)]);
            }
            b.Loft(rings, c);
        }

        /// <summary>The dirt bike's high fender right under the bottom clamp (fork space, painted).</summary>
        public static void HighFender(MeshBuilder b)
        {
            // Fixed fork space offsets: the lower clamp is at y = -0.18, so this sits just beneath
            // it. The fender does not depend on the fork length or wheel size.
            Vector3 c = new(0, -0.25f, 0.05f);
            b.TaperedBox(c + new Vector3(0, -0.01f, 0.0f), new Vector2(0.14f, 0.6f), c + new Vector3(0, 0.02f, 0.02f), new Vector2(0.12f, 0.5f), Color.white);
        }

        public void FrontFender(MeshBuilder b)
        {
            // Centred on the origin, not on FrontAxleBike, so the mesh has to be placed at the
            // front axle. The chopper's rear fender, in contrast, is built directly in bike space.
            Fender(b, Vector3.Zero, _s.FrontWheelRadius + 0.04f, _s.FrontTyreWidth + 0.05f, 35f, 135f, Color.white);
        }

        public void Trim(MeshBuilder b)
        {
            // Accent stripes: a racing stripe over the tank, a tail stripe, a fairing flash.
            Color a = _s.Accent;
            switch (_s.Kind)
            {
                case BikeKind.Chopper:
                {
                    Vector3 c = Vector3.Lerp(HeadTop, SeatPoint, 0.42f) + new Vector3(0, 0.02f, 0);
                    foreach (int side in new[] { -1, 1 })
                    {
                        // The tank's largest radius is 0.13 * 1.05 = 0.1365, so a stripe 0.006
                        // thick centred at 0.137 just breaks the surface. A smaller offset would
                        // hide it inside the paint.
                        b.Box(c + new Vector3(side * 0.137f, 0, 0), new Vector3(0.006f, 0.05f, 0.32f), Quat.LookRotation(SeatPoint - HeadTop), a);
                    }
                    break;
                }
                case BikeKind.Dirt:
                {
                    // Number on the plate: a dark block, and fork guards.
                    b.Box(new Vector3(0, HeadTop.Y - 0.1f, HeadTop.Z + 0.135f), new Vector3(0.08f, 0.12f, 0.01f), Quat.AngleAxis(-_s.RakeDegrees, Vector3.UnitX), a);
                    // This strip runs along the seat: its centre is 0.015 above the seat's top
                    // face, and it is slightly wider than that face's 0.2.
                    b.Box(new Vector3(0, _s.SeatHeight + 0.035f, SeatPoint.Z - 0.05f), new Vector3(0.205f, 0.01f, 0.7f), Quaternion.Identity, a);
                    break;
                }
                default:
                {
                    float len = MathF.Max(0.35f, HeadTop.Z - SeatPoint.Z - 0.1f);
                    // The stripe starts 0.005 above the tank's front edge and uses the same 0.9
                    // slope as Body. Because the tank top is straight from front to back, one
                    // rotated box can follow it all the way.
                    float topFront = HeadTop.Y + 0.045f;
                    float topBack = topFront - (HeadTop.Y - _s.SeatHeight + 0.02f) * 0.9f;
                    Vector3 f = new(0, topFront, HeadTop.Z - 0.04f);
                    Vector3 k = new(0, topBack, HeadTop.Z - 0.04f - len);
                    Vector3 mid = (f + k) * 0.5f;
                    b.Box(mid, new Vector3(0.07f, 0.006f, Vector3.Distance(f, k) * 0.95f), Quat.LookRotation(k - f), a);
                    if (_s.Kind != BikeKind.Naked)
                    {
                        float big = _s.Kind == BikeKind.Police ? 1.25f : 1f;
                        foreach (int side in new[] { -1, 1 })
                        {
                            Vector2[] flash = [new(HeadTop.Z + 0.02f, HeadTop.Y - 0.2f), new(HeadTop.Z - 0.1f, HeadTop.Y - 0.16f), new(EngineCenter.Z - 0.1f, EngineCenter.Y + 0.02f), new(EngineCenter.Z + 0.05f, EngineCenter.Y - 0.02f)];
                            // The panel's own offset is 0.2 * big and its thickness 0.03. The
                            // extra 0.017 is half that thickness plus half the flash's 0.004, so
                            // the flash lies on the outer face. The factor big must equal the one
                            // in Fairing.
                            b.ExtrudedPolygon(flash, new Vector3(side * (0.2f * big + 0.017f), 0, 0), Vector3.UnitZ, Vector3.UnitY, 0.004f, a);
                        }
                    }
                    if (_s.Kind == BikeKind.Police)
                    {
                        // Checker band on the panniers.
                        foreach (int side in new[] { -1, 1 })
                        {
                            for (int i = 0; i < 4; i++)
                            {
                                Color cc = i % 2 == 0 ? Palette.Cobalt : Palette.Sunflower;
                                // A pannier's outer face is at 0.24 + 0.08 = 0.32, so squares
                                // centred at 0.322 stand slightly proud of it. Four squares of
                                // 0.115 add up to the pannier's 0.46 length, and the start of 0.12
                                // - 0.17 lines them up with it to within 0.003.
                                b.Box(new Vector3(side * 0.322f, _s.RearWheelRadius + 0.22f, RearAxle.Z + 0.12f - 0.17f + i * 0.115f), new Vector3(0.006f, 0.08f, 0.115f), Quaternion.Identity, cc);
                            }
                        }
                    }
                    break;
                }
            }
        }

        public void Windscreen(MeshBuilder b)
        {
            // The factor stretches only the height of the outline, not its width. On police bikes
            // it also lifts the base by 0.5 * 0.3 = 0.15 to suit the larger nose.
            float big = _s.Kind == BikeKind.Police ? 1.5f : 1f;
            // Sits on the fairing's top edge, leaning back toward the rider.
            Vector3 baseC = new(0, HeadTop.Y + 0.02f + (big - 1f) * 0.3f, HeadTop.Z + 0.28f);
            Vector2[] outline = [new(-0.16f, 0), new(0.16f, 0), new(0.13f, 0.14f * big), new(0.05f, 0.2f * big), new(-0.05f, 0.2f * big), new(-0.13f, 0.14f * big)];
            // A negative turn about x leans the top backwards. At 50 degrees a screen 0.2 tall
            // rises about 0.129 and reaches about 0.153 back.
            Quaternion tilt = Quat.AngleAxis(-50f, Vector3.UnitX);
            b.ExtrudedPolygon(outline, baseC, Vector3.UnitX, Vector3.Transform(Vector3.UnitY, tilt), 0.008f, Color.white);
        }

        /// <summary>
        /// Built around its own origin, so it still has to be placed, using HeadlightForkLocal or
        /// HeadlightPoint depending on HeadlightOnFork.
        /// </summary>
        public void HeadlightLens(MeshBuilder b)
        {
            switch (_s.Kind)
            {
                case BikeKind.Naked:
                case BikeKind.Chopper:
                    // Round lamp: a chrome bucket with the lens at its front.
                    b.Cylinder(new Vector3(0, 0, -0.02f), new Vector3(0, 0, 0.05f), 0.09f, 10, Color.white);
                    break;
                case BikeKind.Dirt:
                    b.Box(Vector3.Zero, new Vector3(0.08f, 0.06f, 0.04f), Quaternion.Identity, Color.white);
                    break;
                default:
                    // A wide lens across the nose.
                    b.Box(Vector3.Zero, new Vector3(_s.Kind == BikeKind.Police ? 0.16f : 0.13f, 0.06f, 0.04f), Quaternion.Identity, Color.white);
                    break;
            }
        }

        public void Fork(MeshBuilder b)
        {
            // The legs stand 0.045 outside the tyre's edge. With a lower leg radius of 0.033 that
            // leaves 0.012 of clearance on each side.
            float hw = _s.FrontTyreWidth * 0.5f + 0.045f;
            float len = ForkLength;
            Color upper = _s.Kind == BikeKind.Chopper ? Palette.Chrome : Palette.Steel;
            Color lower = _s.Kind is BikeKind.Dirt or BikeKind.Sport ? Color.Lerp(Palette.Sunflower, Palette.SteelDark, 0.5f) : Palette.SteelDark;
            foreach (int side in new[] { -1, 1 })
            {
                // The upper tube ends at 55% of the length and the wider lower one starts at 50%,
                // so they overlap and no gap shows at any fork length. The front axle sits at y =
                // -len, matching FrontAxleBike in bike space.
                b.Cylinder(new Vector3(side * hw, 0.04f, 0), new Vector3(side * hw, -len * 0.55f, 0), 0.024f, 8, upper);
                b.Cylinder(new Vector3(side * hw, -len * 0.5f, 0), new Vector3(side * hw, -len - 0.02f, 0), 0.033f, 8, lower);
            }
            // Triple clamps.
            b.Box(new Vector3(0, 0.02f, 0), new Vector3(hw * 2 + 0.08f, 0.035f, 0.09f), Quaternion.Identity, _s.FrameColor);
            b.Box(new Vector3(0, -0.18f, 0), new Vector3(hw * 2 + 0.08f, 0.04f, 0.09f), Quaternion.Identity, _s.FrameColor);
            // Front axle.
            b.Cylinder(new Vector3(-hw - 0.03f, -len, 0), new Vector3(hw + 0.03f, -len, 0), 0.015f, 6, Palette.Steel);
            if (_s.Kind == BikeKind.Naked)
            {
                // Instrument pod.
                b.Box(new Vector3(0, 0.09f, -0.04f), new Vector3(0.14f, 0.06f, 0.08f), Quaternion.Identity, Palette.Ink);
            }
        }

        public void Handlebar(MeshBuilder b)
        {
            Vector3 l = GripLocal(-1);
            Vector3 r = GripLocal(1);
            Color bar = _s.Kind == BikeKind.Chopper ? Palette.Chrome : Palette.SteelDark;
            if (_s.Kind == BikeKind.Sport)
            {
                // Clip-ons: each grip on its own stub from the fork leg.
                foreach (Vector3 g in new[] { l, r })
                {
                    // The stub starts on the grip's own side at x = 0.09 and ends at the grip. The
                    // sign of x picks the side, so the bar half width must not be zero.
                    Vector3 inner = new(MathF.Sign(g.X) * 0.09f, g.Y + 0.01f, g.Z + 0.03f);
                    b.Cylinder(inner, g, 0.016f, 6, bar);
                    Grip(b, g, MathF.Sign(g.X));
                }
                return;
            }
            // One bar across, on risers; chopper apes rise high.
            Vector3 riserTop = new(0, MathF.Max(0.06f, (l.Y + 0.04f) * 0.6f), (l.Z + 0.02f) * 0.5f);
            foreach (int side in new[] { -1, 1 })
            {
                b.Cylinder(new Vector3(side * 0.05f, 0.03f, 0), riserTop + new Vector3(side * 0.06f, 0, 0), 0.014f, 6, bar);
            }
            // The bar runs level between elbows at 55% of the half width, then slopes to each
            // grip. Sharing the elbow points keeps the three pieces connected.
            Vector3 elbowL = new(-_s.BarHalfWidth * 0.55f, riserTop.Y, riserTop.Z);
            Vector3 elbowR = elbowL with { X = -elbowL.X };
            b.Cylinder(elbowL, elbowR, 0.013f, 6, bar);
            b.Cylinder(elbowL, l, 0.013f, 6, bar);
            b.Cylinder(elbowR, r, 0.013f, 6, bar);
            Grip(b, l, -1);
            Grip(b, r, 1);
        }

        private static void Grip(MeshBuilder b, Vector3 g, float side)
        {
            // Side must be -1 or 1: the rubber reaches 0.06 outwards and 0.05 inwards from the
            // grip point, and the lever is shifted inwards by the same sign.
            b.Cylinder(g - new Vector3(side * 0.05f, 0, 0), g + new Vector3(side * 0.06f, 0, 0), 0.02f, 6, Palette.Rubber);
            // Brake / clutch lever ahead of the grip.
            b.Box(g + new Vector3(-side * 0.02f, 0, 0.05f), new Vector3(0.12f, 0.01f, 0.015f), Quaternion.Identity, Palette.Steel);
        }

        public void LightBar(MeshBuilder b)
        {
            // Two posts rising from the rear rack and a bar across.
            foreach (int side in new[] { -1, 1 })
            {
                Vector3 lamp = LightBarLamp(side);
                // Each post stops 0.04 below its lamp point, inside the crossbar centred 0.05
                // below it. The bar is 0.44 wide, so it extends 0.04 past the lamp points at 0.18
                // on either side.
                b.Cylinder(new Vector3(side * 0.18f, _s.SeatHeight + 0.05f, lamp.Z), lamp - new Vector3(0, 0.04f, 0), 0.012f, 6, Palette.Steel);
            }
            b.Box(new Vector3(0, LightBarLamp(1).Y - 0.05f, LightBarLamp(1).Z), new Vector3(0.44f, 0.025f, 0.04f), Quaternion.Identity, Palette.SteelDark);
        }
    }
}
