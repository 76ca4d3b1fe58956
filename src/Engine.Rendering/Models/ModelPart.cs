/*
 * Reads one JSON part of a model and adds its geometry to a shared MeshBuilder. Add picks a method
 * by shape, and that method checks the dimensions and returns a delegate that will draw them, or
 * null to leave the part out. Placement is read next, and only after both succeed does Add set the
 * builder's colour and transform, begin a named part and run the delegate. With mirror "x" the
 * same delegate runs again under a reflected transform. Parents are looked up by name among the
 * parts already begun, so a parent has to be added before its children.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>One part of a model file: read, checked and added to the mesh being built.</summary>
internal static class ModelPart
{
    /// <summary>
    /// Used only to warn about unknown keys. A key newly read below must be listed here too, or it
    /// will work and still be reported as ignored.
    /// </summary>
    private static readonly HashSet<string> Keys =
    [
        "name", "shape", "size", "radius", "top_radius", "height", "depth", "points", "segments",
        "position", "rotation", "scale", "pivot", "color", "shade", "mirror", "parent",
    ];

    /// <summary>
    /// Text for error messages only; the switch in Add decides what is accepted, so the two must be
    /// kept in step.
    /// </summary>
    private const string Shapes = "box, sphere, capsule, cylinder, cone, extrusion";

    public static void Add(MeshBuilder builder, JsonValues part)
    {
        foreach (var key in part.Keys())
            if (!Keys.Contains(key)) part.Warning(key, "unknown key; ignored");

        var shape = part.String("shape");
        if (shape is null)
        {
            // Only an absent key is reported here; a key that is present but gave no string
            // returns without a message from this method.
            if (!part.Has("shape")) part.Error("shape", $"is missing (one of {Shapes}); part left out");
            return;
        }
        Action<MeshBuilder>? draw;
        switch (shape)
        {
            case "box": draw = Box(part); break;
            case "sphere": draw = Sphere(part); break;
            case "capsule": draw = Capsule(part); break;
            case "cylinder": draw = Cylinder(part); break;
            case "cone": draw = Cone(part); break;
            case "extrusion": draw = Extrusion(part); break;
            default:
                part.Error("shape", $"unknown primitive \"{shape}\" (known: {Shapes}); part left out");
                return;
        }
        if (draw is null) return;
        if (!Placement(part, out var placement, out var joint)) return;
        // Nothing above touches the builder, so a part rejected before this point leaves its state
        // as it was. The mirrored copy keeps this colour.
        builder.Color = Color(part);
        builder.Transform = placement;
        var name = part.String("name") ?? "";
        var parentName = part.String("parent");
        // Looked up before this part begins, so a part cannot find itself as its own parent.
        var parent = Parent(builder, part, parentName);
        BeginPart(builder, part, name, joint, parent);
        draw(builder);
        switch (part.String("mirror"))
        {
            case null:
                break;
            case "x":
                // The reflection multiplies from the left, so it acts after placement, across the
                // model's x = 0 plane: a part at (2, 1, 0) reappears at (-2, 1, 0). On the right
                // it would flip the part within its own axes and leave it in place.
                builder.Transform = math.mul(float4x4.Scale(-1f, 1f, 1f), placement);
                // A mirrored child moves with its parent's mirror image when the parent has one.
                var mirroredParent = parentName is null ? -1 : builder.FindPart(ModelRig.MirrorName(parentName));
                // The joint is negated in x to match the reflected geometry. Without a mirrored
                // parent, the copy hangs on the same parent as the first one.
                BeginPart(builder, part, ModelRig.MirrorName(name), joint * new float3(-1f, 1f, 1f), mirroredParent >= 0 ? mirroredParent : parent);
                draw(builder);
                break;
            case var other:
                part.Error("mirror", $"\"{other}\" is not a mirror axis (only \"x\"); drawn once");
                break;
        }
    }

    private static int Parent(MeshBuilder builder, JsonValues part, string? parentName)
    {
        // -1 stands for no parent, both when none is named and when the name is not found; only
        // the second is reported.
        if (parentName is null) return -1;
        var parent = builder.FindPart(parentName);
        if (parent < 0) part.Error("parent", $"no earlier part is called \"{parentName}\"; the part moves on its own");
        return parent;
    }

    private static void BeginPart(MeshBuilder builder, JsonValues part, string name, float3 joint, int parent)
    {
        // A refusal is only reported; the caller goes on to draw.
        if (!builder.BeginPart(name, joint, parent))
            part.Error("", $"more than {ModelRig.MaxParts} parts: this one moves with the part before it");
    }

    private static int Segments(JsonValues part)
    {
        var value = part.Number("segments", MeshBuilder.DefaultSegments) ?? MeshBuilder.DefaultSegments;
        var segments = (int)value;
        // The cast drops any fraction, so comparing back rejects it: 12.5 becomes 12, which
        // differs, and the default is used. A bad count never costs the part.
        if (segments == value && segments is >= 3 and <= 64) return segments;
        part.Error("segments", $"must be a whole number from 3 to 64, not {value.ToString(CultureInfo.InvariantCulture)}; {MeshBuilder.DefaultSegments} used");
        return MeshBuilder.DefaultSegments;
    }

    private static Action<MeshBuilder>? Box(JsonValues part)
    {
        // Tested first so that an absent size is reported as missing, not as a zero size.
        if (!part.Has("size"))
        {
            part.Error("size", "is missing; part left out");
            return null;
        }
        if (part.Vector3("size", default) is not { } size) return null;
        if (size.x > 0f && size.y > 0f && size.z > 0f) return b => b.AddBox(size);
        part.Error("size", $"must be above zero on every axis, not {size}; part left out");
        return null;
    }

    private static Action<MeshBuilder>? Sphere(JsonValues part)
    {
        if (part.Positive("radius") is not { } r) return null;
        var segments = Segments(part);
        return b => b.AddSphere(r, segments);
    }

    private static Action<MeshBuilder>? Capsule(JsonValues part)
    {
        if (part.Positive("radius") is not { } r || part.Positive("height") is not { } h) return null;
        var segments = Segments(part);
        return b => b.AddCapsule(r, h, segments);
    }

    private static Action<MeshBuilder>? Cylinder(JsonValues part)
    {
        if (part.Positive("radius") is not { } r || part.Positive("height") is not { } h) return null;
        // Left out, the top takes the base radius, giving straight sides. Zero is allowed here,
        // unlike for the base.
        var top = part.Number("top_radius", r);
        if (top is null) return null;
        if (top < 0f)
        {
            part.Error("top_radius", "must not be negative; part left out");
            return null;
        }
        var segments = Segments(part);
        var t = top.Value;
        return b => b.AddCylinder(r, t, h, segments);
    }

    private static Action<MeshBuilder>? Cone(JsonValues part)
    {
        if (part.Positive("radius") is not { } r || part.Positive("height") is not { } h) return null;
        var segments = Segments(part);
        return b => b.AddCone(r, h, segments);
    }

    private static Action<MeshBuilder>? Extrusion(JsonValues part)
    {
        if (part.Positive("depth") is not { } depth) return null;
        if (part.Element("points") is not { ValueKind: JsonValueKind.Array } points || points.GetArrayLength() < 3)
        {
            part.Error("points", "needs at least three [x, y] points; part left out");
            return null;
        }
        var outline = new float2[points.GetArrayLength()];
        var i = 0;
        foreach (var point in points.EnumerateArray())
        {
            // Each point needs exactly two numbers; one bad point rejects the whole outline, and i
            // names it in the message.
            if (!JsonValues.Numbers(point, 2, 2, out var xy))
            {
                part.Error($"points[{i}]", "must be [x, y]; part left out");
                return null;
            }
            outline[i++] = new float2(xy[0], xy[1]);
        }
        // Area and self-crossing are judged only when the delegate runs, after the part has begun,
        // and once per copy when mirrored.
        return b =>
        {
            if (!b.AddExtrusion(outline, depth)) part.Error("points", "the outline has no area or crosses itself; part left out");
        };
    }

    /// <summary>position · rotation · scale · (−pivot): the pivot lands on the position and the part turns about it.</summary>
    private static bool Placement(JsonValues part, out float4x4 placement, out float3 joint)
    {
        placement = float4x4.identity;
        joint = float3.zero;
        // The first value that cannot be read ends the chain, so those after it are not read.
        if (part.Vector3("position", float3.zero) is not { } position
            || part.Vector3("rotation", float3.zero) is not { } degrees
            || part.Vector3("scale", new float3(1f), uniform: true) is not { } scale
            || part.Vector3("pivot", float3.zero) is not { } pivot)
        {
            part.Error("", "part left out: its placement could not be read");
            return false;
        }
        // Negative scales pass; only zero, which would flatten the part, is refused.
        if (scale.x == 0f || scale.y == 0f || scale.z == 0f)
        {
            part.Error("scale", "must not be zero on any axis; part left out");
            return false;
        }
        var rotation = quaternion.EulerZXY(degrees * math.TORADIANS);
        // The rightmost matrix acts first. With pivot (0, 1, 0), scale 2, no rotation and position
        // (5, 0, 0), the point (0, 3, 0) goes to (0, 2, 0), then (0, 4, 0), then (5, 4, 0).
        placement = math.mul(float4x4.TRS(position, rotation, scale), float4x4.Translate(-pivot));
        // The pivot lands on the position, so that is the point the part turns about. It is not
        // combined with the parent's placement.
        joint = position;
        return true;
    }

    /// <summary>
    /// Colour problems never drop the part; they fall back to grey. The second PackColor argument
    /// is 1 for team colour and 0 otherwise.
    /// </summary>
    private static uint Color(JsonValues part)
    {
        // Shade takes effect only with "team"; a fixed colour is packed without it.
        var shade = part.Number("shade", 1f) ?? 1f;
        if (part.Element("color") is not { } value)
        {
            part.Error("color", "is missing; part drawn grey");
            return MeshBuilder.PackColor(ModelLoader.FallbackColor, 0f);
        }
        if (value.ValueKind == JsonValueKind.String && value.GetString() == "team")
        {
            if (shade is < 0f or > 1f) part.Warning("shade", "must be from 0 to 1; clamped");
            // Shade fills all four components, so 0.5 packs (0.5, 0.5, 0.5, 0.5).
            return MeshBuilder.PackColor(new float4(math.saturate(shade)), 1f);
        }
        if (TryColor(value, out var color)) return MeshBuilder.PackColor(color, 0f);
        part.Error("color", "must be [r, g, b] from 0 to 1, \"#rrggbb\" or \"team\"; part drawn grey");
        return MeshBuilder.PackColor(ModelLoader.FallbackColor, 0f);
    }

    private static bool TryColor(JsonElement value, out float4 color)
    {
        color = default;
        if (value.ValueKind == JsonValueKind.String && value.GetString() is ['#', .. var hex] && hex.Length == 6
            && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
        {
            // The shift binds tighter than the mask, so each byte is isolated before scaling:
            // "#ff8000" gives 255, 128 and 0, or about (1, 0.502, 0).
            color = new float4((rgb >> 16 & 255) / 255f, (rgb >> 8 & 255) / 255f, (rgb & 255) / 255f, 1f);
            return true;
        }
        if (!JsonValues.Numbers(value, 3, 4, out var n)) return false;
        foreach (var c in n)
            if (c is < 0f or > 1f) return false;
        // A fourth number is accepted and range-checked, but alpha is set to 1 regardless.
        color = new float4(n[0], n[1], n[2], 1f);
        return true;
    }
}
