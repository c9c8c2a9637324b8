/*
 * Checks how account messages from the native library become user records and account events. Each
 * test puts JSON text into the proxy, which hands it to the account component; that component
 * parses the user and calls the callback set in the constructor, which adds the pair to a list the
 * tests read. Two tests go through the desktop library instead, one with it present and one
 * without it. Type names are checked separately, with no message involved.
 */
using Engine.NativeSdk;
using ZolVane.SDK.ZVC;

namespace Host.Tests.sdk.account;

public sealed class ZVCAccountTests : SdkTest
{
    private readonly ZVCGameBrigeProxy _proxy;
    private readonly ZVCAccount _account;
    /// <summary>
    /// xUnit builds a new instance for each fact and each theory row, so this list starts empty and
    /// its count belongs to one case.
    /// </summary>
    private readonly List<(ZVCAccount.ZVCAccountEvent kind, ZVCUser user)> _events = new();

    public ZVCAccountTests()
    {
        _proxy = ZVCComponentFactory.GetComponent<ZVCGameBrigeProxy>()!;
        _account = ZVCComponentFactory.GetComponent<ZVCAccount>()!;
        _account.SetPCUpdateAccountCallBack((kind, user) => _events.Add((kind, user)));
    }

    private const string Fields = "\"zvid\":42,\"sessionKey\":\"sk-1\",\"createTimeMs\":1700000000000,";

    /// <summary>
    /// The user record is encoded twice: user_info is a JSON string whose text is itself an object
    /// with a data member. Serialize adds the quotes and escapes, so userFields must be bare
    /// members without outer braces.
    /// </summary>
    private static string Message(string cmd, string userFields)
    {
        var userInfo = ZVCJson.Serialize("{\"data\":{" + userFields + "}}");
        return "{\"cmd\":\"" + cmd + "\",\"data\":{\"user_info\":" + userInfo + "}}";
    }

    [Fact]
    public void The_parts_example_gives_a_login_with_the_user_and_its_facebook_record()
    {
        _proxy.FromNativeSdkMessage(Message("ask_account_info", Fields + "\"isNew\":true,\"bindInfos\":[{\"bindType\":2,\"bindInfo\":{\"id\":\"f1\"}}]"));

        var (kind, user) = Assert.Single(_events);
        Assert.Equal(ZVCAccount.ZVCAccountEvent.Login, kind);
        Assert.Same(user, _account.GetCurrentLoginUser());
        Assert.Equal(("42", true, null, "sk-1", 1700000000000L), (user.ZvID, user.IsNewUser, user.UserName, user.SessionKey, user.UserIdCreateTs));
        // Type 2 fills the Facebook slot. The binding carries just an id, and the absent name,
        // email and token come out as empty text, whereas the absent user name above stays null.
        Assert.Equal(("f1", "", "", ""), (user.FacebookSocialData!.id, user.FacebookSocialData.name, user.FacebookSocialData.email, user.FacebookSocialData.token));
        Assert.Equal("ZvID = 42, UserName = ", user.ToString());
        Assert.DoesNotContain("sk-1", user.ToString());
    }

    /// <summary>
    /// A login needs a boolean or boolean text in isNew, a bindInfos member (null will do), numeric
    /// bind types and an id in the binding. 4294967298 is 2^32 + 2, so cutting it to 32 bits would
    /// wrongly give type 2. The last two rows repeat createTimeMs from Fields; the 1.5 row can fail
    /// only because the later duplicate is the one read.
    /// </summary>
    [Theory]
    [InlineData("\"isNew\":\"TRUE\",\"bindInfos\":null", true)]
    [InlineData("\"isNew\":false,\"username\":\"Ann\",\"account_type\":\"email\",\"accountId\":\"a9\",\"sns_platform\":\"pc\",\"bindInfos\":[]", true)]
    [InlineData("\"isNew\":1,\"bindInfos\":[]", false)]
    [InlineData("\"isNew\":true", false)]
    [InlineData("\"isNew\":true,\"bindInfos\":[{\"bindType\":\"x\",\"bindInfo\":{\"id\":\"1\"}}]", false)]
    [InlineData("\"isNew\":true,\"bindInfos\":[{\"bindType\":3,\"bindInfo\":{\"name\":\"n\"}}]", false)]
    [InlineData("\"isNew\":true,\"bindInfos\":[{\"bindType\":4294967298,\"bindInfo\":{\"id\":\"1\"}}]", false)]
    [InlineData("\"createTimeMs\":\"17\",\"isNew\":true,\"bindInfos\":[]", true)]
    [InlineData("\"createTimeMs\":1.5,\"isNew\":true,\"bindInfos\":[]", false)]
    public void Login_variants_either_report_the_user_or_log_and_keep_the_old_one(string rest, bool reported)
    {
        _proxy.FromNativeSdkMessage(Message("ask_account_info", Fields + rest));
        Assert.Equal(reported ? 1 : 0, _events.Count);
        if (reported) return;
        Assert.Null(_account.GetCurrentLoginUser());
        // A bad login is logged by the account component itself, under its own prefix, and the
        // current user is left as it was, here null.
        Assert.Single(ErrorLines, l => l.StartsWith("[ZVCAccount] ask_account_info return : "));
    }

    [Fact]
    public void Bindings_fill_their_slots_the_later_one_winning_and_unknown_types_are_skipped()
    {
        // Types 3, 5 and 7 land in the VK, Google Plus and TorvenHall slots, while 4 is passed
        // over without rejecting the login. The text "3" counts as the number, so v2 replaces v1.
        _proxy.FromNativeSdkMessage(Message("ask_account_info", Fields + "\"isNew\":false,\"bindInfos\":["
            + "{\"bindType\":3,\"bindInfo\":{\"id\":\"v1\"}},{\"bindType\":4,\"bindInfo\":{\"id\":\"w\"}},"
            + "{\"bindType\":\"3\",\"bindInfo\":{\"id\":\"v2\",\"name\":null,\"email\":\"e@x\"}},{\"bindType\":5,\"bindInfo\":{\"id\":\"g\"}},"
            + "{\"bindType\":7,\"bindInfo\":{\"id\":\"z\"}}]"));
        var user = _account.GetCurrentLoginUser()!;
        Assert.Equal(("v2", "", "e@x"), (user.VKSocialData!.id, user.VKSocialData.name, user.VKSocialData.email));
        Assert.Equal("g", user.GetSocialData(ZVCAccountType.ZVCAccountTypeGooglePlus)!.id);
        Assert.Equal("z", user.GetSocialData(ZVCAccountType.ZVCAccountTypeTorvenHall)!.id);
        Assert.Null(user.GetSocialData(ZVCAccountType.ZVCAccountTypeWechat));
        Assert.Equal("e@x", user.GetEmailAddress(ZVCAccountType.ZVCAccountTypeVK));
        // An empty slot gives a null address, but the email account type answers with empty text.
        Assert.Null(user.GetEmailAddress(ZVCAccountType.ZVCAccountTypeFacebook));
        Assert.Equal("", user.GetEmailAddress(ZVCAccountType.ZVCAccountTypeEmail));
        user.SetSocialToken(ZVCAccountType.ZVCAccountTypeVK, "t");
        // Setting a token changes an existing record and does not create one for an unbound type.
        user.SetSocialToken(ZVCAccountType.ZVCAccountTypeFacebook, "t");
        Assert.Equal("t", user.VKSocialData.token);
        Assert.Null(user.FacebookSocialData);
    }

    [Theory]
    [InlineData("update_account_info", ZVCAccount.ZVCAccountEvent.Refresh)]
    [InlineData("account_bind", ZVCAccount.ZVCAccountEvent.Bind)]
    [InlineData("account_unbind", ZVCAccount.ZVCAccountEvent.Unbind)]
    public void Other_account_commands_give_their_events_and_a_bad_record_goes_on_to_the_proxy(string cmd, ZVCAccount.ZVCAccountEvent kind)
    {
        _proxy.FromNativeSdkMessage(Message(cmd, Fields + "\"isNew\":false,\"bindInfos\":null"));
        Assert.Equal(kind, Assert.Single(_events).kind);

        // The second message must add no event, so the list still holds the one from the first.
        // Unlike a login, the parse failure reaches the proxy, which logs it with the command
        // name.
        _proxy.FromNativeSdkMessage(Message(cmd, Fields + "\"isNew\":2,\"bindInfos\":null"));
        Assert.Single(_events);
        Assert.Single(ErrorLines, l => l.Contains("listener failed on \"" + cmd + "\""));
    }

    [Theory]
    [InlineData("{\"cmd\":\"ask_account_info\"}")]
    [InlineData("{\"cmd\":\"ask_account_info\",\"data\":\"x\"}")]
    [InlineData("{\"cmd\":\"ask_account_info\",\"data\":{\"other\":1}}")]
    [InlineData("{\"cmd\":\"open_privacy\",\"data\":{\"user_info\":\"{}\"}}")]
    public void Messages_without_a_user_info_map_are_dropped_silently(string message)
    {
        // The log is checked at every level here, since a message without a usable user_info, or
        // with a command foreign to accounts, is not treated as an error.
        _proxy.FromNativeSdkMessage(message);
        Assert.Empty(_events);
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void Login_asks_the_library_whose_answer_arrives_from_its_thread_on_the_main_thread()
    {
        DesktopSdkLibrary.Loaded!.Account = new DesktopSdkAccount { Zvid = "555", UserName = "Zoë" };
        _account.ZVCLogin();
        // The answer comes from the library's own thread, so frames have to be stepped until the
        // main thread has dispatched it.
        StepUntil(() => _events.Count == 1);
        Assert.Equal("{\"cmd\":\"ask_account_info\"}", DesktopSdkLibrary.Loaded.Commands[^1]);
        Assert.Equal(("555", "Zoë"), (_events[0].user.ZvID, _events[0].user.UserName));

        _account.ZVCShowBindAccount();
        StepUntil(() => _events.Count == 2);
        Assert.Equal(ZVCAccount.ZVCAccountEvent.Bind, _events[1].kind);
    }

    /// <summary>
    /// Null gives Unknown, yet the text "Unknown" gives NotSpecified, as does a name with no match.
    /// "EXPRESS" shows that upper case is accepted.
    /// </summary>
    [Theory]
    [InlineData("TorvenHall", ZVCAccountType.ZVCAccountTypeTorvenHall)]
    [InlineData("Unknown", ZVCAccountType.ZVCAccountTypeNotSpecified)]
    [InlineData(null, ZVCAccountType.ZVCAccountTypeUnknown)]
    [InlineData("ios_googleplus", ZVCAccountType.ZVCAccountTypeGoogle)]
    [InlineData("EXPRESS", ZVCAccountType.ZVCAccountTypeExpress)]
    [InlineData("nothing", ZVCAccountType.ZVCAccountTypeNotSpecified)]
    public void Account_types_are_read_from_their_names(string? name, ZVCAccountType type) => Assert.Equal(type, ZVCAccountTypeUtils.FromString(name));

    /// <summary>
    /// Unknown and NotSpecified share one text, so converting a type to its name and back can't
    /// tell them apart.
    /// </summary>
    [Theory]
    [InlineData(ZVCAccountType.ZVCAccountTypeUnknown, "unknown")]
    [InlineData(ZVCAccountType.ZVCAccountTypeNotSpecified, "unknown")]
    [InlineData(ZVCAccountType.ZVCAccountTypeGoogle, "ios_googleplus")]
    [InlineData(ZVCAccountType.ZVCAccountTypeFacebook, "facebook")]
    [InlineData((ZVCAccountType)13, "unknown")]
    public void Account_types_have_their_names(ZVCAccountType type, string name) => Assert.Equal(name, ZVCAccountTypeUtils.ToString(type));
}

public sealed class ZVCAccountWithoutLibraryTests : SdkTest
{
    [Fact]
    public void Without_the_library_login_sends_nothing_and_no_listener_is_registered()
    {
        // The flag must be cleared before the first GetComponent, because creating the proxy is
        // what starts the library.
        DesktopSdkLibrary.IsPresent = false;
        var proxy = ZVCComponentFactory.GetComponent<ZVCGameBrigeProxy>()!;
        var account = ZVCComponentFactory.GetComponent<ZVCAccount>()!;
        account.ZVCLogin();
        Assert.Empty(proxy.GetCurList());
        Assert.Null(DesktopSdkLibrary.Loaded);
    }
}
