/*
 * Tests the stored list of accounts that have signed in. SignIn fills the static user info and
 * calls AppConfigInfo.InfoInFile, the save that also updates the list; StoredAccounts then reads
 * the file back byte by byte, so its format is checked along with its content. Several tests place
 * a file first to act as the work of an earlier process, and this must happen before the first
 * sign-in.
 */
using System.Text;
using System.Text.Json;
using Companion.Foundation;
using Companion.Platform.Data;

namespace Companion.App.Tests.Foundation;

public class RememberedAccountsTests : FoundationTestBase
{
    private string ListPath => DataPath("/phoneNum.spv");

    /// <summary>
    /// Fails unless the file starts with the UTF-8 byte order mark and its object has "data" as its
    /// only key. The three mark bytes are cut off first because the JSON parser does not accept
    /// them.
    /// </summary>
    private string[] StoredAccounts()
    {
        var bytes = File.ReadAllBytes(ListPath);
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        var root = JsonDocument.Parse(bytes.AsMemory(3)).RootElement;
        Assert.Equal(["data"], root.EnumerateObject().Select(p => p.Name));
        return root.GetProperty("data").EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    /// <summary>
    /// The account must be set before InfoInFile, which takes it from the static user info.
    /// </summary>
    private static void SignIn(string account)
    {
        AppConfigInfo.UserInfo.account = account;
        AppConfigInfo.OnLine = true;
        AppConfigInfo.InfoInFile();
    }

    [Fact]
    public void Saves_keep_earlier_accounts_and_add_each_account_once()
    {
        // Written by an earlier process; this process never showed the login list.
        File.WriteAllText(ListPath, "{\"data\":[\"13900000001\",\"\",\"13900000002\"]}");

        SignIn("13800000000");
        SignIn("13800000000");
        AppConfigInfo.ClearUserDataAndLoginOut();
        SignIn("13900000001");

        // Earlier accounts keep their places, the stored empty entry is dropped and a new account
        // goes to the end. Signing in again with a known account does not move it.
        Assert.Equal(["13900000001", "13900000002", "13800000000"], StoredAccounts());
        Assert.Equal(StoredAccounts(), RememberedAccounts.Accounts);
        string text = Encoding.UTF8.GetString(File.ReadAllBytes(ListPath).AsSpan(3));
        Assert.DoesNotContain(' ', text);
    }

    [Fact]
    public void Comparison_is_exact_and_an_empty_account_is_never_added()
    {
        SignIn("Ann@x.org");
        SignIn("ann@x.org");
        SignIn("");

        Assert.Equal(["Ann@x.org", "ann@x.org"], StoredAccounts());
    }

    [Fact]
    public void The_English_region_never_writes_the_list()
    {
        // Must be set before signing in, as the region decides at the save whether the list is
        // written.
        AppConfigInfo.NowServices = ServicesType.English;
        SignIn("ann@x.org");
        AppConfigInfo.ClearUserDataAndLoginOut();

        Assert.False(File.Exists(ListPath));
    }

    [Fact]
    public void Removing_an_account_rewrites_the_list_without_it()
    {
        // WriteAllText adds no byte order mark by itself, so the text carries one. Other tests
        // here store the list without it, and both forms have to be read.
        File.WriteAllText(ListPath, "\uFEFF{\"data\":[\"a\",\"b\",\"c\"]}");

        Assert.True(RememberedAccounts.Remove("b"));
        // An account not in the list gives false and leaves the other entries as they are.
        Assert.False(RememberedAccounts.Remove("zzz"));

        Assert.Equal(["a", "c"], StoredAccounts());
    }

    [Theory]
    [InlineData("{\"data\":[\"139000")]
    [InlineData("garbage")]
    public void A_broken_list_is_kept_beside_before_a_fresh_one_starts(string content)
    {
        File.WriteAllText(ListPath, content);

        SignIn("13800000000");

        Assert.Equal(["13800000000"], StoredAccounts());
        // The unreadable text is kept unchanged under ".bad", while the list starts again with
        // only the new account.
        Assert.Equal(content, File.ReadAllText(ListPath + ".bad"));
        Assert.Contains(LogLines, l => l.Contains("phoneNum.spv.bad"));
    }

    [Fact]
    public void A_list_that_cannot_be_read_is_never_written_over()
    {
        // A folder in the file's place cannot be read as a file nor replaced by one.
        Directory.CreateDirectory(ListPath);
        File.WriteAllText(Path.Combine(ListPath, "keep"), "x");

        SignIn("13800000000");

        // The sign-in must get through without an exception, and both the folder and its content
        // must still be there.
        Assert.True(Directory.Exists(ListPath));
        Assert.Equal("x", File.ReadAllText(Path.Combine(ListPath, "keep")));
    }
}
