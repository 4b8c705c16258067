/*
 * Checks the text helpers of CommonTool (nickname, mail address and file suffix) and the way a
 * store page address reaches an external opener program. The text tests are plain tables of input
 * and expected result. The store page tests use an OpenerScript as the program and read back the
 * arguments it received. That program runs on its own, so those tests wait for its arguments
 * before they assert on them.
 */
namespace Tennis.Game.Tests.Foundation;

public class CommonToolTextTests
{
    [Theory]
    [InlineData("Player_1", true)]
    [InlineData("a$b", true)]
    [InlineData("[x](y)-\\", true)]
    [InlineData("网球手【", true)]
    [InlineData("", true)]
    [InlineData("a＄b", false)]
    [InlineData("a¥", false)]
    [InlineData("a.b", false)]
    [InlineData("x@y", false)]
    [InlineData("say \"hi\"", false)]
    [InlineData("back`tick", false)]
    [InlineData("《书》", false)]
    [InlineData("a】", false)]
    [InlineData("你好，世界", false)]
    [InlineData("完。", false)]
    [InlineData("a；b", false)]
    [InlineData("a：b", false)]
    [InlineData("50%", false)]
    [InlineData(null, false)]
    public void NicknameCheck(string? name, bool legal)
    {
        // Width matters: the ASCII dollar sign passes and the full-width one fails. An empty name
        // is legal, but null is not.
        Assert.Equal(legal, CommonTool.IsLegal(name));
    }

    [Theory]
    [InlineData("a@b.co")]
    [InlineData("first.last+tag@mail.example.com")]
    [InlineData("x_y-z@sub-domain.example.org")]
    [InlineData("O'Neil@example.ie")]
    [InlineData("用户@例子.中国")]
    public void PlausibleAddressesPass(string email)
    {
        Assert.True(CommonTool.IsEmail(email));
    }

    [Theory]
    [InlineData("a.b")]
    [InlineData("no-at-sign.example.com")]
    [InlineData("@example.com")]
    [InlineData("a@")]
    [InlineData("a@localhost")]
    [InlineData("a@@b.com")]
    [InlineData("a@b@c.com")]
    [InlineData("a b@c.com")]
    [InlineData("a@b.com ")]
    [InlineData("a@b..com")]
    [InlineData("a@.b.com")]
    [InlineData("a@b.com.")]
    [InlineData("a@b.c")]
    [InlineData(".a@b.com")]
    [InlineData("a.@b.com")]
    [InlineData("a..b@c.com")]
    [InlineData("a@-b.com")]
    [InlineData("a@b-.com")]
    [InlineData("a@b_c.com")]
    [InlineData("a@b.com\n")]
    [InlineData("")]
    [InlineData(null)]
    public void ImplausibleAddressesFail(string? email)
    {
        Assert.False(CommonTool.IsEmail(email));
    }

    [Theory]
    [InlineData("rec.1.dat", "rec.1")]
    [InlineData("noext", "noext")]
    [InlineData(".hidden", "")]
    [InlineData("a.", "a")]
    public void FileSuffixIsCutAtTheLastDot(string name, string expected)
    {
        // Only the last dot counts, so "rec.1.dat" keeps "rec.1"; in ".hidden" that dot comes
        // first and nothing is left.
        Assert.Equal(expected, CommonTool.RemoveFileSuffix(name));
    }
}

public class StorePageTests
{
    [Fact]
    public void The_store_page_of_a_known_package_goes_to_the_opener_and_an_unknown_package_opens_nothing()
    {
        var world = new Tennis.Engine.World();
        // OpenDownLoadURL takes no world argument, so the world holding the opener service is made
        // current before the call.
        using var entered = world.Enter();
        var json = """{ "elements": [ { "packageName": "com.example.tennis", "downLoadURL": "https://example.com/get", "marketPackage": "com.market" } ] }""";
        using var sheets = new SheetScope(typeof(DataSheets.platformURL_platformURL_Sheet), json);
        using var script = new OpenerScript();
        world.SetService<Tennis.Engine.IAddressOpener>(script.Opener);
        using var log = Tennis.Engine.Log.Capture();

        Assert.Equal(new StorePageJump("https://example.com/get", true), CommonTool.OpenDownLoadURL("com.example.tennis"));
        Assert.True(log.Contains("OpenDownLoadURL: https://example.com/get"));
        // Open returns without waiting for the program to finish, so the test polls for up to 10
        // seconds.
        Assert.True(SpinWait.SpinUntil(() => script.Arguments != null, 10_000));
        Assert.Equal(["https://example.com/get"], script.Arguments!);

        int before = log.Lines.Count;
        Assert.Null(CommonTool.OpenDownLoadURL("com.unknown"));
        // An unknown package must return null without logging a line, so the count taken before
        // the call has to hold.
        Assert.Equal(before, log.Lines.Count);
        world.Shutdown();
    }

    [Fact]
    public void The_opener_gets_the_address_as_one_argument_and_no_shell_reads_it()
    {
        using var script = new OpenerScript();
        string marker = Path.Combine(script.Folder, "pwned");
        // A shell reading this text would run one of the touch commands and create the marker
        // file.
        string address = "https://example.com/get?a=1&b=$(touch " + marker + ");c=`touch " + marker + "`|x";
        Assert.True(script.Opener.Open(address));
        Assert.True(SpinWait.SpinUntil(() => script.Arguments != null, 10_000));
        // CheckAddress can rewrite an address, so the single argument is compared with its result
        // and not with the raw text.
        Assert.Equal([Tennis.Engine.SystemOpener.CheckAddress(address)!], script.Arguments!);
        Assert.False(File.Exists(marker));
    }

    [Theory]
    [InlineData("https://example.com/get", "https://example.com/get")]
    [InlineData("HTTP://Example.COM/Get", "http://example.com/Get")]
    [InlineData("-x", null)]
    [InlineData("--help https://example.com", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("example.com/get", null)]
    [InlineData("", null)]
    public void Only_web_addresses_are_handed_to_the_opener(string address, string? handed)
    {
        // Scheme and host come back in lower case, while the path keeps its capitals: "/Get"
        // stays.
        Assert.Equal(handed, Tennis.Engine.SystemOpener.CheckAddress(address));
        // The program given here would start and succeed, so a false result has to come from the
        // address check.
        if (handed == null) Assert.False(new Tennis.Engine.SystemOpener("/bin/true").Open(address));
    }

    [Fact]
    public void Without_an_opener_program_nothing_is_opened()
    {
        using var script = new OpenerScript();
        // A program that cannot be started gives false, not an exception.
        Assert.False(new Tennis.Engine.SystemOpener(Path.Combine(script.Folder, "missing")).Open("https://example.com/get"));
    }
}
