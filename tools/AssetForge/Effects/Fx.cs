using System.Text.Json.Nodes;

namespace AssetForge.Effects;

/// <summary>Small builders for particle-system extras, written as the importer reads them (docs/assets.md).</summary>
internal static class Fx
{
    public static JsonObject Range(float min, float max) => new() { ["min"] = min, ["max"] = max };

    public static JsonArray Rgba(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    public static JsonObject Colors(JsonArray min, JsonArray max) => new() { ["min"] = min, ["max"] = max };

    /// <summary>A colour-over-lifetime gradient: (time, r, g, b, a) keys.</summary>
    public static JsonObject Fade(params (float T, float R, float G, float B, float A)[] keys)
    {
        var list = new JsonArray();
        foreach ((float t, float r, float g, float b, float a) in keys)
        {
            list.Add(new JsonObject { ["time"] = t, ["color"] = Rgba(r, g, b, a) });
        }

        return new JsonObject { ["enabled"] = true, ["color"] = new JsonObject { ["keys"] = list } };
    }

    /// <summary>A size-over-lifetime curve: (time, value) keys.</summary>
    public static JsonObject Grow(params (float T, float V)[] keys)
    {
        var list = new JsonArray();
        foreach ((float t, float v) in keys)
        {
            list.Add(new JsonObject { ["time"] = t, ["value"] = v });
        }

        return new JsonObject { ["enabled"] = true, ["size"] = new JsonObject { ["keys"] = list } };
    }

    public static JsonObject Burst(float time, int min, int max) => new() { ["time"] = time, ["minCount"] = min, ["maxCount"] = max };

    /// <summary>Material extras for the particle shaders; a tint of 0.5 grey leaves texture and particle colours as they are.</summary>
    public static JsonObject ParticleLook(bool additive, float r = 0.5f, float g = 0.5f, float b = 0.5f, float a = 0.5f) => new()
    {
        ["shader"] = additive ? "Particles/Additive" : "Particles/AlphaBlended",
        ["colors"] = new JsonObject { ["_TintColor"] = Rgba(r, g, b, a) },
    };

    public static JsonObject Renderer(string material) => new() { ["sharedMaterial"] = new JsonObject { ["material"] = material } };
}
