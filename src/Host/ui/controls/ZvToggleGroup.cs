using Engine.UI;

namespace ZvUI;

/// <summary>The toolkit's toggle group under the widget family's name.</summary>
public class ZvToggleGroup : ToggleGroup
{
}
