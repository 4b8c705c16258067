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
        Assert.Equal(expected, CommonTool.RemoveFileSuffix(name));
    }
}

public class StorePageTests
{
    [Fact]
    public void StorePageOfAKnownPackageIsLoggedAndOpensNothingOnTheDesktop()
    {
        var json = """{ "elements": [ { "packageName": "com.example.tennis", "downLoadURL": "https://example.com/get", "marketPackage": "com.market" } ] }""";
        using var sheets = new SheetScope(typeof(DataSheets.platformURL_platformURL_Sheet), json);
        using var log = Tennis.Engine.Log.Capture();

        CommonTool.OpenDownLoadURL("com.example.tennis");
        Assert.True(log.Contains("OpenDownLoadURL: https://example.com/get"));
        Assert.True(log.Contains("com.market"));

        int before = log.Lines.Count;
        CommonTool.OpenDownLoadURL("com.unknown");
        Assert.Equal(before, log.Lines.Count);
    }
}
