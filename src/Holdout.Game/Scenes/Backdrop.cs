/*
 * Creates the camera, light and scenery nodes that a scene is dressed with. MainCamera and Sun
 * each create one node and return the component, so the caller can go on adjusting it.
 * RuinedStreet assembles its scenery from primitives through Prop, under a single root node. No
 * state is kept between calls, and calling a method again adds another set of nodes.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Rendering;

namespace Holdout.Game.Scenes;

/// <summary>The 3D parts every scene starts with: the camera, the sun and, for the title screen, a ruined street.</summary>
public static class Backdrop
{
    public static Camera MainCamera(Scene scene, Vector3 position, Vector3 euler, Color sky)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var node = scene.CreateNode("Main Camera");
        node.Tag = "MainCamera";
        node.Position = position;
        node.EulerAngles = euler;
        return node.AddComponent(new Camera { BackgroundColor = sky, FieldOfView = 55f });
    }

    /// <summary>The scene's sun: a directional light whose pitch and intensity the weather may later drive.</summary>
    public static Light Sun(Scene scene, Vector3 euler, float intensity, Color ambient)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var node = scene.CreateNode("Directional Light");
        node.EulerAngles = euler;
        // Ambient light and fog sit on the sun's own node. The caller chooses the ambient colour,
        // but the fog's colour and range are fixed here, and only the Light is returned.
        node.AddComponent(new SceneLighting { Ambient = ambient, Fog = true, FogColor = new Color(0.5f, 0.42f, 0.38f), FogStart = 20f, FogEnd = 75f });
        return node.AddComponent(new Light { Type = LightType.Directional, Intensity = intensity, Color = new Color(1f, 0.92f, 0.8f) });
    }

    /// <summary>
    /// Position, scale and yaw are relative to the parent. The position is the shape's centre, so a
    /// standing prop must be raised by half its height.
    /// </summary>
    public static Node Prop(Node parent, string name, PrimitiveType shape, Vector3 position, Vector3 scale, Color color, float yaw = 0f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.LocalScale = scale;
        node.LocalEulerAngles = new Vector3(0, yaw, 0);
        node.AddComponent(new MeshRenderer { Primitive = shape, Color = color });
        return node;
    }

    /// <summary>A deserted street at dusk behind the title screen: cracked ground, broken blocks, dead trees, wrecks.</summary>
    public static void RuinedStreet(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateNode("背景场景");
        Prop(root, "地面", PrimitiveType.Plane, new Vector3(0, 0, 20), new Vector3(120, 1, 120), new Color(0.28f, 0.3f, 0.22f));
        // Lifted 0.01 above the ground plane, since two surfaces at the same height would flicker
        // against each other.
        Prop(root, "道路", PrimitiveType.Plane, new Vector3(0, 0.01f, 20), new Vector3(8, 1, 120), new Color(0.2f, 0.2f, 0.21f));
        // The fixed seed gives the same street on each run. Every block draws five numbers in
        // order (height, width, shade, sideways offset, yaw), so adding or moving a draw reshapes
        // the blocks after it.
        var rng = new Random(7);
        for (int i = 0; i < 9; i++)
        {
            // Even blocks stand on the left and odd ones on the right, at depths from 6 to 50 in
            // steps of 5.5.
            float side = i % 2 == 0 ? -1f : 1f;
            float z = 6 + i * 5.5f;
            float h = 3 + (float)rng.NextDouble() * 7;
            float w = 3 + (float)rng.NextDouble() * 3;
            var shade = 0.32f + (float)rng.NextDouble() * 0.15f;
            Prop(root, $"废墟{i}", PrimitiveType.Cube, new Vector3(side * (8 + (float)rng.NextDouble() * 3), h / 2, z), new Vector3(w, h, 4), new Color(shade, shade * 0.95f, shade * 0.9f), yaw: (float)rng.NextDouble() * 12 - 6);
        }
        for (int i = 0; i < 6; i++)
        {
            // The sides alternate while the distance cycles through 5, 6 and 7, giving x = -5, 6,
            // -7, 5, -6, 7.
            float x = (i % 2 == 0 ? -1 : 1) * (5 + i % 3);
            float z = 10 + i * 7;
            Prop(root, $"枯树{i}", PrimitiveType.Cylinder, new Vector3(x, 1.5f, z), new Vector3(0.35f, 1.5f, 0.35f), new Color(0.25f, 0.18f, 0.12f));
            Prop(root, $"树冠{i}", PrimitiveType.Sphere, new Vector3(x, 3.4f, z), new Vector3(2f, 1.6f, 2f), new Color(0.22f, 0.28f, 0.16f));
        }
        Prop(root, "废车", PrimitiveType.Cube, new Vector3(1.5f, 0.6f, 14), new Vector3(2f, 1.2f, 4.2f), new Color(0.45f, 0.16f, 0.12f), yaw: 25);
        // The roof is a sibling of the car body, not its child, so it repeats the yaw of 25 and
        // must be moved along with it. Its underside at 1.15 sinks slightly into the body's top at
        // 1.2.
        Prop(root, "废车顶", PrimitiveType.Cube, new Vector3(1.6f, 1.45f, 14.2f), new Vector3(1.7f, 0.6f, 2.2f), new Color(0.4f, 0.14f, 0.1f), yaw: 25);
        Prop(root, "路障", PrimitiveType.Cube, new Vector3(-1.8f, 0.5f, 9), new Vector3(3f, 1f, 0.5f), new Color(0.7f, 0.55f, 0.15f), yaw: -10);
        for (int i = 0; i < 3; i++)
        {
            // Here z is a whole ground point rather than a depth: (-2.5, 22), (-0.3, 25) and (1.9,
            // 28) in x and z. Body and head are both placed by adding a height to it.
            var z = new Vector3(-2.5f + i * 2.2f, 0, 22 + i * 3);
            Prop(root, $"丧尸{i}", PrimitiveType.Capsule, z + new Vector3(0, 0.9f, 0), new Vector3(0.6f, 0.9f, 0.6f), new Color(0.3f, 0.45f, 0.28f));
            Prop(root, $"丧尸头{i}", PrimitiveType.Sphere, z + new Vector3(0, 2f, 0), new Vector3(0.45f, 0.45f, 0.45f), new Color(0.42f, 0.55f, 0.36f));
        }
    }
}
