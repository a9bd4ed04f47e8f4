using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Playroom.Game.Core;

namespace Playroom.Game.Tests.CoreTests;

public sealed class ProcessStateTests : GameTestBase
{
    /// <summary>
    /// Statics that are process settings or caches, not state a run leaves behind: kept on purpose across a reset.
    /// </summary>
    static readonly HashSet<string> Kept = new()
    {
        // animation controllers built from code once: the same data in every run
        "Playroom.Game.UI.MenuKit.press", "Playroom.Game.UI.MenuKit.toggle", "Playroom.Game.UI.MenuKit.popup",
        "Playroom.Game.UI.MenuScenes.logoController", "Playroom.Game.UI.MenuScenes.areaController",
        // the settings file as last read, checked against the file's time and length at each use
        "Playroom.Game.Services.SettingsFile.last",
        // the records' JSON contracts, installed once a process
        "Playroom.Game.Core.RecordContracts.installed",
    };

    [Fact]
    public void Every_static_field_of_the_game_is_put_back_by_the_reset()
    {
        var missed = new List<string>();
        foreach (var field in MutableStatics())
        {
            var name = $"{field.DeclaringType!.FullName}.{field.Name}";
            if (Kept.Contains(name)) continue;
            ProcessState.Reset();
            var fresh = field.GetValue(null);
            if (Dirty(field.FieldType, fresh) is not { } dirty) continue;
            field.SetValue(null, dirty);
            ProcessState.Reset();
            var after = field.GetValue(null);
            if (Equals(after, dirty) || (after != null && ReferenceEquals(after, dirty))) missed.Add(name);
            field.SetValue(null, fresh);
        }
        ProcessState.Reset();
        Assert.True(missed.Count == 0, "not reset by ProcessState.Reset: " + string.Join(", ", missed));
    }

    static IEnumerable<FieldInfo> MutableStatics() =>
        typeof(ProcessState).Assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition && !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.Name.Contains('<') && !f.DeclaringType!.Name.Contains('<'));

    /// <summary>A value the field does not hold after a reset, or null when none can be made.</summary>
    static object? Dirty(Type type, object? fresh)
    {
        if (type == typeof(bool)) return !(bool)fresh!;
        if (type == typeof(int)) return (int)fresh! + 7;
        if (type == typeof(float)) return (float)fresh! + 7;
        if (type == typeof(string)) return fresh + "-dirty";
        if (fresh != null) return null; // a reference the reset keeps or replaces: compared by identity above
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        if (type.IsAbstract || type.IsInterface) return null;
        return RuntimeHelpers.GetUninitializedObject(type);
    }
}
