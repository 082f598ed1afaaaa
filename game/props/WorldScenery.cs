/*
 * Lays out scenery for one of five worlds from simple shapes, under a single root object that is
 * returned to the caller. Build stretches the course range, then its switch places the ground and
 * props for the chosen world through small helpers, which end in FigureParts.Part. Looped props
 * with a fixed count spread further apart on a longer course, while cranes and fence posts keep
 * their spacing and grow in number. Hash turns a loop index into a repeatable offset or size, and
 * one Palette per build shares materials by colour. The harbor also hands its wave crests to a
 * WaterSurface, which moves them afterwards.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Springshot.Game.Figures;

namespace Springshot.Game.Props;

/// <summary>
/// The setting a level plays in, built from primitives along its course: the ground and the props
/// of its world (meadow: trees, fences, hills; harbor: a quay on moving water, cranes, containers,
/// a pier; summit: snow, rocks, pines, peaks; canyon: sand, mesas, cacti; rooftop: roofs, chimneys,
/// water tanks, a skyline). Scenery only: no colliders, so nothing here can stop the player or a
/// shot. Props stand off the course, mostly on the far side from the follow camera, and each colour
/// is one shared material so the renderer batches them. Placement is a fixed pattern: every build of
/// a level looks the same.
/// </summary>
public static class WorldScenery
{
    /// <summary>Builds the world's scenery under <paramref name="parent"/> for a course running along +z from <paramref name="startZ"/> to <paramref name="endZ"/>.</summary>
    public static SceneObject Build(Transform parent, World world, float startZ, float endZ)
    {
        var root = new SceneObject("Scenery " + world);
        root.Transform.SetParent(parent, worldPositionStays: false);
        // The palette lives for this one build, so two builds never share a material, and
        // recolouring one level's material leaves the other's alone.
        var palette = new Palette();
        // Scenery starts 20 units before the course and ends 40 beyond it, so a course of zero
        // length still gets 60 units. A course from 0 to 100 gives from -20, to 140, length 160
        // and middle 60.
        var from = startZ - 20;
        var to = endZ + 40;
        var length = to - from;
        var middle = (from + to) * 0.5f;
        // The ground runs on to the horizon: the end chapter's view looks far down the course.
        var groundLength = length + 200;
        // Moving the centre by half of the extra 200 keeps the near edge at from and puts the
        // added ground at the far end. With from -20 and to 140, the ground is 360 long around
        // 160, reaching from -20 to 340.
        var groundMiddle = middle + 100;
        switch (world)
        {
            case World.Harbor:
                // Overlapping ground planes need different heights or they would flicker through
                // each other. The water lies at 0.02 and the quay at 0.04, so the quay covers the
                // water from x -4.5 to 4.5.
                Ground(root, palette, "#3E8ED0", new Vector3(-15, 0.02f, groundMiddle), new Vector3(120, 1, groundLength));
                Ground(root, palette, "#A9A9A2", new Vector3(0, 0.04f, groundMiddle), new Vector3(9, 1, groundLength));
                // The pier spans x -8.5 to -4.5, so its inner edge meets the quay's edge. Its
                // centre is at half its height, which rests it on zero.
                Box(root, palette, "Pier", "#8B6B4A", new Vector3(-6.5f, 0.15f, middle), new Vector3(4, 0.3f, length * 0.8f));
                BuildWater(root, palette, from, to);
                // Cranes stand well ahead of where the follow camera starts, their arms out over the water.
                for (var z = startZ + 14; z < to; z += 28)
                {
                    // A course from 0 to 100 has to at 140, so cranes stand at z 14, 42, 70, 98
                    // and 126.
                    Crane(root, palette, new Vector3(-16, 0, z));
                }

                for (var i = 0; i < 14; i++)
                {
                    var z = from + (i * length / 14);
                    // Even indexes go left, between -9.5 and -7.5, and odd ones go right, between
                    // 9.5 and 11.5. The hash only adds to x, so it moves left containers towards
                    // the course and right ones away from it.
                    var x = (i % 2 == 0 ? -9.5f : 9.5f) + (Hash(i) * 2);
                    var colour = (i % 4) switch { 0 => "#D9534F", 1 => "#2F8C8C", 2 => "#F2B134", _ => "#3D6BC8" };
                    Box(root, palette, "Container", colour, new Vector3(x, 1.3f, z), new Vector3(2.4f, 2.6f, 6));
                    if (i % 3 == 0)
                    {
                        // The upper container's centre is one container height above the lower
                        // one's, so it rests on top at 2.6. Its colour never matches the one
                        // below: even indexes have red or yellow below and get blue, odd ones have
                        // teal or blue below and get red.
                        Box(root, palette, "Container", (i % 2) == 0 ? "#3D6BC8" : "#D9534F", new Vector3(x, 3.9f, z + 0.5f), new Vector3(2.4f, 2.6f, 5));
                    }
                }

                break;
            case World.Summit:
                Ground(root, palette, "#EEF3F7", new Vector3(-10, 0.02f, groundMiddle), new Vector3(120, 1, groundLength));
                for (var i = 0; i < 5; i++)
                {
                    var at = new Vector3(-45 + (Hash(i + 40) * 12), 0, from + 20 + (i * length / 5));
                    // The centre is at ground level, so only the upper half of the sphere shows as
                    // a mountain.
                    Sphere(root, palette, "Peak", "#8C93A3", at, new Vector3(34, 40 + (Hash(i) * 16), 30));
                    // The cap reuses the peak's Hash(i) so that it climbs with the summit. A
                    // different index here could bury the cap or leave it floating.
                    Sphere(root, palette, "Snow Cap", "#FFFFFF", at + new Vector3(0, 15 + (Hash(i) * 6), 0), new Vector3(20, 14, 18));
                }

                for (var i = 0; i < 18; i++)
                {
                    var z = from + (i * length / 18);
                    Pine(root, palette, new Vector3(i % 2 == 0 ? -6 - (Hash(i) * 8) : 11 + (Hash(i) * 6), 0, z));
                    if (i % 2 == 1)
                    {
                        // Odd pines stand on the right, so these rocks fill the left side in the
                        // same stretch. The shifted hash indexes keep a rock's offset and size
                        // from following the pine's.
                        Rock(root, palette, "#7A808C", new Vector3(-5 - (Hash(i + 7) * 4), 0.4f, z + 3), 1.2f + Hash(i + 3), i);
                    }
                }

                break;
            case World.Canyon:
                Ground(root, palette, "#E8B878", new Vector3(-10, 0.02f, groundMiddle), new Vector3(120, 1, groundLength));
                for (var i = 0; i < 7; i++)
                {
                    var height = 10 + (Hash(i) * 14);
                    // Half the height as y stands the mesa on the ground whatever its height.
                    // Index 0 hashes to 0, so the first is 10 high with its centre at 5.
                    var at = new Vector3(-22 - (Hash(i + 11) * 16), height * 0.5f, from + (i * length / 7));
                    Box(root, palette, "Mesa", i % 2 == 0 ? "#C0623A" : "#D4814A", at, new Vector3(10 + (Hash(i + 5) * 8), height, 12));
                    // The width repeats Hash(i + 5) from the mesa, which keeps the cap one unit
                    // wider, an overhang of 0.5 on each side. Change both widths together.
                    Box(root, palette, "Mesa Cap", "#A84E2E", at + new Vector3(0, height * 0.5f, 0), new Vector3(11 + (Hash(i + 5) * 8), 0.8f, 13));
                }

                for (var i = 0; i < 12; i++)
                {
                    var z = from + 5 + (i * length / 12);
                    Cactus(root, palette, new Vector3(i % 2 == 0 ? -6 - (Hash(i) * 6) : 10 + (Hash(i) * 5), 0, z));
                    Rock(root, palette, "#B5703F", new Vector3(-8 - (Hash(i + 9) * 8), 0.3f, z + 4), 0.8f + Hash(i + 2), i);
                }

                break;
            case World.Rooftop:
                // Three layers are stacked 0.01 apart, the widest lowest, so the roof and the
                // narrow strip stay visible on top.
                Ground(root, palette, "#2B2F3D", new Vector3(-10, 0.02f, groundMiddle), new Vector3(120, 1, groundLength));
                Ground(root, palette, "#4A4E5C", new Vector3(-4, 0.03f, groundMiddle), new Vector3(40, 1, groundLength));
                Ground(root, palette, "#6A6F80", new Vector3(-4, 0.04f, groundMiddle), new Vector3(0.6f, 1, groundLength));
                for (var i = 0; i < 16; i++)
                {
                    var height = 18 + (Hash(i) * 30);
                    // Subtracting 12 sinks each tower's base to -12, below the ground plane. A
                    // tower 18 high therefore shows only its top 6 units.
                    var at = new Vector3(-38 - (Hash(i + 20) * 20), (height * 0.5f) - 12, from + (i * length / 16));
                    Box(root, palette, "Tower", i % 3 == 0 ? "#2E3560" : "#3B3F6B", at, new Vector3(9, height, 9));
                    // The tower's face towards the course is 4.5 from its centre. A panel 0.1
                    // thick centred at 4.55 sits directly on that face instead of inside the
                    // tower.
                    Box(root, palette, "Windows", "#F6C86B", at + new Vector3(4.55f, 2, 0), new Vector3(0.1f, height * 0.6f, 5));
                }

                for (var i = 0; i < 12; i++)
                {
                    var z = from + 4 + (i * length / 12);
                    var x = i % 2 == 0 ? -7 - (Hash(i) * 5) : 10 + (Hash(i) * 4);
                    if (i % 3 == 0)
                    {
                        // The tank's y scale is half its height, so it spans 1.4 to 3.8 and rests
                        // on the legs, which end at 1.4.
                        Cylinder(root, palette, "Water Tank", "#8C6A4F", new Vector3(x, 2.6f, z), new Vector3(2.4f, 1.2f, 2.4f));
                        Box(root, palette, "Tank Legs", "#5B5F73", new Vector3(x, 0.7f, z), new Vector3(1.6f, 1.4f, 1.6f));
                    }
                    else
                    {
                        Box(root, palette, i % 3 == 1 ? "Chimney" : "Air Unit", i % 3 == 1 ? "#A0524A" : "#B8BCC8", new Vector3(x, 0.8f, z), i % 3 == 1 ? new Vector3(0.9f, 1.6f, 0.9f) : new Vector3(2, 1.2f, 1.6f));
                    }
                }

                break;
            // Meadow has no case of its own and is built here, as is any value outside the enum.
            default:
                Ground(root, palette, "#7CCB6B", new Vector3(-10, 0.02f, groundMiddle), new Vector3(120, 1, groundLength));
                for (var i = 0; i < 6; i++)
                {
                    // The centre lies 3 below zero, so a hill 14 high rises only 4 above it and
                    // reads as a low mound.
                    Sphere(root, palette, "Hill", i % 2 == 0 ? "#5FB35A" : "#6FBF62", new Vector3(-34 - (Hash(i) * 14), -3, from + 10 + (i * length / 6)), new Vector3(30, 14 + (Hash(i + 1) * 8), 26));
                }

                for (var i = 0; i < 16; i++)
                {
                    var z = from + (i * length / 16);
                    Tree(root, palette, new Vector3(i % 2 == 0 ? -6.5f - (Hash(i) * 9) : 11 + (Hash(i) * 6), 0, z), 0.8f + (Hash(i + 4) * 0.6f));
                }

                // The fence runs between the course and the left trees. Even the largest tree, at
                // size 1.4, has leaves reaching only to about x -4.68.
                Fence(root, palette, -4.5f, from, to);
                break;
        }

        return root;
    }

    private static void BuildWater(SceneObject root, Palette palette, float from, float to)
    {
        var water = new SceneObject("Water");
        water.Transform.SetParent(root.Transform, worldPositionStays: false);
        var surface = water.AddComponent<WaterSurface>();
        for (var i = 0; i < 14; i++)
        {
            var crest = Box(water, palette, "Wave", i % 2 == 0 ? "#6FB4E8" : "#5AA5E0", new Vector3(-9 - (i * 2.6f), 0.05f, (from + to) * 0.5f), new Vector3(0.5f, 0.06f, to - from));
            // AddCrest records the crest's current local position as its rest point, so the crest
            // must be placed before this call. Later moves would be overwritten by the surface's
            // update.
            surface.AddCrest(crest.Transform);
        }
    }

    /// <summary>
    /// Takes the point on the ground midway between the legs. The legs end at 14, inside the arm,
    /// and the cable hangs from there down to 7 on the side away from the course.
    /// </summary>
    private static void Crane(SceneObject root, Palette palette, Vector3 at)
    {
        Box(root, palette, "Crane Leg", "#F2B134", at + new Vector3(-1.2f, 7, 0), new Vector3(0.5f, 14, 0.5f));
        Box(root, palette, "Crane Leg", "#F2B134", at + new Vector3(1.2f, 7, 0), new Vector3(0.5f, 14, 0.5f));
        Box(root, palette, "Crane Arm", "#E07A3F", at + new Vector3(-3, 14.2f, 0), new Vector3(14, 0.7f, 0.8f));
        Box(root, palette, "Crane Cable", "#2B3A67", at + new Vector3(-8, 10.5f, 0), new Vector3(0.08f, 7, 0.08f));
        Box(root, palette, "Crane Cabin", "#2B3A67", at + new Vector3(0, 12.8f, 0), new Vector3(2.4f, 1.8f, 1.6f));
    }

    /// <summary>
    /// Heights scale with size from the ground up: the trunk ends at 2.4 times size and the leaves
    /// begin at 1.9 times size, so they overlap at any size.
    /// </summary>
    private static void Tree(SceneObject root, Palette palette, Vector3 at, float size)
    {
        Cylinder(root, palette, "Trunk", "#8B5E3C", at + new Vector3(0, 1.2f * size, 0), new Vector3(0.4f * size, 1.2f * size, 0.4f * size));
        Sphere(root, palette, "Leaves", "#3FA34D", at + new Vector3(0, 3.1f * size, 0), new Vector3(2.6f, 2.4f, 2.6f) * size);
    }

    private static void Fence(SceneObject root, Palette palette, float x, float from, float to)
    {
        var middle = (from + to) * 0.5f;
        Box(root, palette, "Fence Rail", "#F4E6C8", new Vector3(x, 0.45f, middle), new Vector3(0.1f, 0.1f, to - from));
        Box(root, palette, "Fence Rail", "#F4E6C8", new Vector3(x, 0.85f, middle), new Vector3(0.1f, 0.1f, to - from));
        // The rails span the whole range, but posts step by 4 from the start. A range of 160 gets
        // 41 posts with one at each end; if the range is no multiple of 4, the last post stands
        // short of the rail's end.
        for (var z = from; z <= to; z += 4)
        {
            Box(root, palette, "Fence Post", "#E8D5B0", new Vector3(x, 0.5f, z), new Vector3(0.16f, 1, 0.16f));
        }
    }

    private static void Pine(SceneObject root, Palette palette, Vector3 at)
    {
        Cylinder(root, palette, "Trunk", "#6B4A33", at + new Vector3(0, 0.6f, 0), new Vector3(0.3f, 0.6f, 0.3f));
        for (var tier = 0; tier < 3; tier++)
        {
            // The tiers narrow upwards as 2.2, 1.6 and 1.0, and the last one is pale like snow.
            var width = 2.2f - (tier * 0.6f);
            Cylinder(root, palette, "Needles", tier == 2 ? "#E8F0F4" : "#2F6B4F", at + new Vector3(0, 1.6f + (tier * 1.1f), 0), new Vector3(width, 0.5f, width));
        }
    }

    private static void Cactus(SceneObject root, Palette palette, Vector3 at)
    {
        Capsule(root, palette, "Cactus", "#5E9E4A", at + new Vector3(0, 1.5f, 0), new Vector3(0.6f, 1.5f, 0.6f));
        Capsule(root, palette, "Cactus Arm", "#5E9E4A", at + new Vector3(0.55f, 1.8f, 0), new Vector3(0.35f, 0.5f, 0.35f));
    }

    private static void Rock(SceneObject root, Palette palette, string colour, Vector3 at, float size, int index)
    {
        var rock = Box(root, palette, "Rock", colour, at, new Vector3(1.4f, 0.9f, 1.1f) * size);
        // The angles are in radians and come from the index, so neighbouring rocks differ but
        // repeat on each build. Index 4 turns by 2.8 and rolls by 0.15.
        rock.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(index * 0.7f, 0.2f, 0.15f * (index % 3));
    }

    private static void Ground(SceneObject root, Palette palette, string colour, Vector3 at, Vector3 size)
    {
        FigureParts.Part(root, "Ground", PrimitiveKind.Plane, at, size, palette[colour]);
    }

    private static SceneObject Box(SceneObject root, Palette palette, string name, string colour, Vector3 at, Vector3 size) =>
        FigureParts.Part(root, name, PrimitiveKind.Box, at, size, palette[colour]).SceneObject;

    private static void Sphere(SceneObject root, Palette palette, string name, string colour, Vector3 at, Vector3 size) =>
        FigureParts.Part(root, name, PrimitiveKind.Sphere, at, size, palette[colour]);

    /// <summary>
    /// The y of the scale is half the height, unlike Box, where it is the full height. A caller
    /// stands a cylinder on the ground by giving its centre that same y, as Pine does with 0.6.
    /// </summary>
    private static void Cylinder(SceneObject root, Palette palette, string name, string colour, Vector3 at, Vector3 halfHeightScale) =>
        FigureParts.Part(root, name, PrimitiveKind.Cylinder, at, halfHeightScale, palette[colour]);

    private static void Capsule(SceneObject root, Palette palette, string name, string colour, Vector3 at, Vector3 halfHeightScale) =>
        FigureParts.Part(root, name, PrimitiveKind.Capsule, at, halfHeightScale, palette[colour]);

    /// <summary>A fixed value in [0, 1) for each index: the scenery's variety without a random source.</summary>
    private static float Hash(int index)
    {
        // The multiplications are meant to wrap around at 32 bits, which scatters neighbouring
        // indexes. Index 0 stays 0 through each step, so the first prop of a loop using Hash(i)
        // gets no offset.
        var x = (uint)index * 2654435761u;
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        // Keeping 16 bits and dividing by 65536 gives at most 65535/65536, so the result never
        // reaches 1.
        return (x & 0xFFFF) / 65536f;
    }

    /// <summary>One material per colour of a build.</summary>
    private sealed class Palette
    {
        /// <summary>
        /// Keys are compared as exact text, so the same colour written in another letter case would
        /// get a second material.
        /// </summary>
        private readonly Dictionary<string, Material> _materials = [];

        public Material this[string colour]
        {
            get
            {
                if (!_materials.TryGetValue(colour, out var material))
                {
                    material = new Material(Color.FromHex(colour), "Scenery " + colour);
                    _materials.Add(colour, material);
                }

                return material;
            }
        }
    }
}
