using System.Runtime.CompilerServices;

namespace Kinora.Engine;

/// <summary>State kept once per running engine, so that tests with several engines never see each other's objects.</summary>
public static class EngineLocal<T> where T : class, new()
{
    private static readonly ConditionalWeakTable<EngineCore, T> s_table = new();

    public static T Current => s_table.GetValue(EngineCore.Current, static _ => new T());

    public static T? ForRunning => EngineCore.TryGetCurrent() is { } engine ? s_table.GetValue(engine, static _ => new T()) : null;
}
