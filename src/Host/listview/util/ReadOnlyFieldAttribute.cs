namespace ZvListView;

/// <summary>Marks a saved field that the template editor shows but does not let the user edit.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnlyInSpectorAttribute : Attribute
{
    public ReadOnlyInSpectorAttribute()
    {
    }
}
