namespace Engine.Lua;

/// <summary>
/// Settles method syntax (<c>obj:Name(...)</c>) between extension classes: where extension methods of different
/// classes take the same script-side parameters, the one of the class with the higher rank is called. An unmarked
/// class has rank 0. Calls through a class (<c>CS.Ns.Helpers.Name(obj, ...)</c>) are not affected.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ScriptExtensionRankAttribute(int rank) : Attribute
{
    public int Rank { get; } = rank;

    internal static int Of(Type? type)
        => type?.GetCustomAttributes(typeof(ScriptExtensionRankAttribute), false) is [ScriptExtensionRankAttribute a, ..] ? a.Rank : 0;
}
