/// <summary>Chooses the painter's brush and its rotation for a pattern of corner letters; one brush for every pattern when <see cref="referBrush"/> is set.</summary>
public class RgbaParser
{
    public string referBrush = "";
    public Dictionary<string, (string brush, int angle)> angleTransfer = new();

    /// <summary>The brush for the pattern and its angle in degrees.</summary>
    /// <exception cref="KeyNotFoundException">The pattern has no entry.</exception>
    public string GetBrushes(string rgba, out int angle)
    {
        if (referBrush != "")
        {
            angle = 0;
            return referBrush;
        }
        var (brush, a) = angleTransfer[rgba];
        angle = a;
        return brush;
    }
}
