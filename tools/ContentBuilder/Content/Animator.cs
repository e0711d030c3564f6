using System.Text.Json.Nodes;

namespace ArStudio.ContentBuilder.Content;

/// <summary>
/// The "animator" extras of a model root: its named states (each plays the glTF animation of the
/// same name, looping), the state it starts in, and a trigger per state that switches to it.
/// </summary>
public static class Animator
{
    public static JsonObject States(string start, params string[] others)
    {
        var states = new JsonArray();
        foreach (var s in new[] { start }.Concat(others)) states.Add(new JsonObject { ["name"] = s, ["clip"] = s, ["loop"] = true });
        var triggers = new JsonObject();
        foreach (var s in new[] { start }.Concat(others)) triggers[s] = s;
        return new JsonObject { ["start"] = start, ["states"] = states, ["triggers"] = triggers, ["ik"] = true };
    }

    /// <summary>The "legacyAnimation" extras: clips played by name, the first one automatically.</summary>
    public static JsonObject Legacy(string clip, bool loop) => new() { ["clip"] = clip, ["loop"] = loop, ["playAutomatically"] = true };
}
