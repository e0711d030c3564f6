using System.Reflection;
using ArStudio.Platform.Engine;

namespace Kaomi;

/// <summary>
/// The scene-time check of <see cref="InterfaceRestrictionAttribute"/>: a marked reference whose stage's object
/// offers no component with the required interface gets one error line naming the field and both stages.
/// Stages call it when the scene that holds them has been built (their created call), so the wiring is final.
/// </summary>
public static class InterfaceRestrictionCheck
{
    /// <summary>The problems of one stage's references, one line each (empty when the wiring is sound).</summary>
    public static IReadOnlyList<string> Problems(KaomiProcess stage)
    {
        var problems = new List<string>();
        for (Type? t = stage.GetType(); t != null && t != typeof(KaomiProcess); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.GetCustomAttribute<InterfaceRestrictionAttribute>() is not { } restriction) continue;
                if (field.GetValue(stage) is not KaomiProcess target) continue;
                if (target.Owner.Components.Any(c => restriction.type.IsInstanceOfType(c))) continue;
                problems.Add($"[{stage.QualifiedName}] {field.Name} on '{stage.Owner.Name}' references {target.QualifiedName} on '{target.Owner.Name}', which does not implement {restriction.type.Name}");
            }
        }
        return problems;
    }

    public static void Check(KaomiProcess stage, Log log)
    {
        foreach (string problem in Problems(stage)) log.Error(problem);
    }
}
