using Engine.UI;

namespace ZvUI;

/// <summary>The toolkit's scrollbar under the widget family's name.</summary>
public class ZvScrollbar : Scrollbar
{
}
