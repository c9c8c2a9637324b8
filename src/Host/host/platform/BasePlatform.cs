namespace REzivod;

/// <summary>Platform queries; <see cref="Inst"/> is the Android edition, whose questions go to the application's Java side.</summary>
public class BasePlatform
{
    private static BasePlatform? s_inst;

    public static BasePlatform Inst => s_inst ??= new AndroidPlatform();

    public virtual bool IsEmulator() => false;

    internal static void ResetForTests()
    {
        s_inst = null;
        AndroidPlatform.ResetForTests();
    }
}
