using Engine.RichText;

namespace ZvUI;

/// <summary>The rich-text package's input field under the widget family's name.</summary>
public class ZvRichInputField : RichInputField
{
}
