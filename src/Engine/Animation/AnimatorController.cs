using System.Text.Json;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;

namespace CandyWorks.Engine.Animation;

/// <summary>A named state of a controller: the clip it plays, its speed and whether it loops.</summary>
public sealed record AnimatorState(string Name, AnimationClip Clip, float Speed, bool Loops);

/// <summary>
/// The states an <see cref="Animator"/> can play, read from a ".controller" content file (JSON, see
/// docs/animation.md). A state whose clip cannot be loaded is logged and left out.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>The fastest a state may play its clip (times its own length).</summary>
    public const float MaxSpeed = 100f;

    private readonly Dictionary<string, AnimatorState> _byName;

    internal AnimatorController(string address, AnimatorState[] states, AnimatorState? defaultState)
    {
        Address = address;
        States = states;
        DefaultState = defaultState;
        _byName = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
        foreach (var s in states)
        {
            _byName[s.Name] = s;
        }
    }

    public string Address { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    /// <summary>The state entered when the animator becomes active; null only without states.</summary>
    public AnimatorState? DefaultState { get; }

    public AnimatorState? FindState(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Reads a controller file and the clips it names; null (after logging) when it is not valid JSON.</summary>
    public static AnimatorController? Load(ContentRequest request)
    {
        var file = request.Address;
        using var doc = ContentJson.ParseObjectFile(request, "a controller");
        if (doc is null)
        {
            return null;
        }

        var root = doc.RootElement;

        ContentFields.CheckNames(file, "controller", root, "defaultState", "states");
        var states = new List<AnimatorState>();
        var i = 0;
        foreach (var entry in ContentFields.Items(file, root, "states"))
        {
            var name = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            var entryName = $"state {i++} ('{name}')";
            if (string.IsNullOrEmpty(name))
            {
                EngineLog.Error($"{file}: {entryName}: needs a \"name\"; the state is left out");
                continue;
            }

            ContentFields.CheckNames(file, entryName, entry, "name", "clip", "speed", "loop");
            if (states.Exists(s => s.Name == name))
            {
                EngineLog.Error($"{file}: {entryName}: a second state with this name; it is left out");
                continue;
            }

            var clipAddress = entry.TryGetProperty("clip", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : "";
            var clip = clipAddress.Length > 0 ? request.Catalog.LoadNow<AnimationClip>(clipAddress) : null;
            if (clip is null)
            {
                // A clip file that exists but is broken has already been reported by the clip reader.
                if (clipAddress.Length == 0 || !request.Catalog.Exists(clipAddress))
                {
                    EngineLog.Error($"{file}: {entryName}: no clip at '{clipAddress}'; the state is left out");
                }

                continue;
            }

            var speed = ContentFields.Float(file, entryName, entry, "speed", 1f);
            if (!(speed >= 0f && speed <= MaxSpeed))
            {
                EngineLog.Error($"{file}: {entryName}: \"speed\" must be a number from 0 to {MaxSpeed}; using 1");
                speed = 1f;
            }

            states.Add(new AnimatorState(name, clip, speed, ContentFields.Bool(file, entryName, entry, "loop", false)));
        }

        AnimatorState? defaultState = states.Count > 0 ? states[0] : null;
        if (root.TryGetProperty("defaultState", out var d))
        {
            var wanted = d.ValueKind == JsonValueKind.String ? d.GetString() : null;
            var found = states.Find(s => s.Name == wanted);
            if (found is null)
            {
                EngineLog.Error($"{file}: \"defaultState\" '{wanted}' is not one of the states; using '{defaultState?.Name}'");
            }
            else
            {
                defaultState = found;
            }
        }

        return new AnimatorController(file, states.ToArray(), defaultState);
    }
}
