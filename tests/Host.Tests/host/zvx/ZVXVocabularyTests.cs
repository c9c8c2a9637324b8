/*
 * Pins the constants of the ZVX tables by reflection, so that a changed, added or dropped value
 * fails a test. One theory checks how many constants a table has and of what type, and the other
 * compares chosen names with their exact values. Both read the compiled metadata, so no bridge or
 * scene is needed.
 */
using System.Reflection;
using ZolVane.SDK.ZVX;

namespace Host.Tests.host;

public sealed class ZVXVocabularyTests
{
    /// <summary>
    /// IsLiteral keeps const fields and drops static readonly ones, so the latter do not count
    /// towards the totals below.
    /// </summary>
    private static FieldInfo[] Constants(Type type)
        => type.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).ToArray();

    /// <summary>
    /// Adding or removing a public constant in one of these tables means changing its number here
    /// too.
    /// </summary>
    [Theory]
    [InlineData(typeof(ZVXModule), 10, typeof(string))]
    [InlineData(typeof(ZVXFunc), 54, typeof(string))]
    [InlineData(typeof(ZVXKey), 43, typeof(string))]
    [InlineData(typeof(ZVXCode), 3, typeof(int))]
    public void Each_table_has_its_count_of_constants_of_one_kind(Type table, int count, Type kind)
    {
        var constants = Constants(table);
        Assert.Equal(count, constants.Length);
        Assert.All(constants, f => Assert.Equal(kind, f.FieldType));
    }

    /// <summary>
    /// The value need not follow from the name: OPEN_NOTICE and OPEN_PRIVACY are both "open", and
    /// ROLE_LEVEL is just "level". A name missing from its table makes GetField return null, and
    /// the case then fails with a NullReferenceException.
    /// </summary>
    [Theory]
    [InlineData(typeof(ZVXModule), "PLATFORM", "platform")]
    [InlineData(typeof(ZVXModule), "CRASH", "crash")]
    [InlineData(typeof(ZVXFunc), "OPEN_NOTICE", "open")]
    [InlineData(typeof(ZVXFunc), "OPEN_PRIVACY", "open")]
    [InlineData(typeof(ZVXFunc), "NOTICE_CB_CLOSE", "H5ViewDidClose")]
    [InlineData(typeof(ZVXFunc), "SUBSCRIBE_TOPICS", "subscribeRemoteTopics")]
    [InlineData(typeof(ZVXFunc), "CLEAR_ALL_NOTIFICATION", "clearAllNotifications")]
    [InlineData(typeof(ZVXFunc), "USER_VERIFY", "UserVerify")]
    [InlineData(typeof(ZVXFunc), "GET_ZVX_CONFIG", "getZVXConfig")]
    [InlineData(typeof(ZVXFunc), "RECORD_EXCEPTION", "recordException")]
    [InlineData(typeof(ZVXKey), "ROLE_LEVEL", "level")]
    [InlineData(typeof(ZVXKey), "VIP_GRADE", "vipLevel")]
    [InlineData(typeof(ZVXKey), "EVENT_ID", "event_id")]
    [InlineData(typeof(ZVXKey), "LGON_TYPE_ZOLVANE", "ZolVane")]
    [InlineData(typeof(ZVXKey), "PERMISSION_PHONE_STATE", "android.permission.READ_PHONE_STATE")]
    [InlineData(typeof(ZVXCode), "SUCCESS", 1)]
    [InlineData(typeof(ZVXCode), "FAILURE", -1)]
    [InlineData(typeof(ZVXCode), "READ_CONFIG_FAILURE", -2)]
    public void Constant_has_its_exact_value(Type table, string name, object value)
        => Assert.Equal(value, table.GetField(name)!.GetRawConstantValue());
}
