using Engine.UI;

namespace ZvUI;

/// <summary>The toolkit's raw image under the widget family's name.</summary>
public class ZvRawImage : RawImage
{
}
