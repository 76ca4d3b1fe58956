namespace Game.Tests.presentation.skins;

/// <summary>Unit templates as content JSON for the skin tests.</summary>
internal static class skin_templates
{
    /// <summary>A skin object: a mesh renderer of the flat plate model.</summary>
    public static string Skin(string name, string pose = "") =>
        $$"""{ "name": "{{name}}" {{pose}}, "components": [ { "$type": "MeshRendererAuthoring", "model": "Models/foot_plate" } ] }""";

    /// <summary>A unit of <paramref name="team_id"/> (its own alliance) whose skin list is <paramref name="slots"/>, with <paramref name="children"/>.</summary>
    public static string Unit(int team_id, string slots, string children, string extra = "") => $$"""
        { "name": "unit", "children": [ {{children}} ], "components": [
          { "$type": "team_infoAuthoring", "team_info": { "team_id": {{team_id}}, "alliance_id": {{team_id}} } },
          { "$type": "role_skin_mr_referAuthoring", "mr_skins": [ {{slots}} ] } {{extra}} ] }
        """;

    /// <summary>A unit of <paramref name="team_id"/> with the skins "a" and "b".</summary>
    public static string TwoSkins(int team_id, string extra = "") => Unit(team_id, "\"#a\", \"#b\"", Skin("a") + ", " + Skin("b"), extra);
}
