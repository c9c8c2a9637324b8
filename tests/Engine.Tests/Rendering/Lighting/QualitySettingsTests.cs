/*
 * Checks that the quality level starts at the last named one, that an index outside the names
 * throws and leaves the level as it was, and that a reset returns to the highest level.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class QualitySettingsTests : EngineTest
{
    [Fact]
    public void Starts_at_the_highest_level_and_takes_only_known_levels()
    {
        Assert.Equal(QualitySettings.Names.Count - 1, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(0);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Throws<ArgumentOutOfRangeException>(() => QualitySettings.SetQualityLevel(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => QualitySettings.SetQualityLevel(QualitySettings.Names.Count));
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        QualitySettings.ResetForTests();
        Assert.Equal(QualitySettings.Names.Count - 1, QualitySettings.GetQualityLevel());
    }
}
