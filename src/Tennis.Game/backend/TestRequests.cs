using ProtHttpHead;
using Tennis.Game.Schema;

namespace Tennis.Game.Backend;

// Requests outside the schema's route enums, and those nothing sends.

/// <summary>The store notification test (7/0); nothing sends it.</summary>
public sealed class HttpRequest_GPNotifyTest : HttpBase
{
    public HttpRequest_GPNotifyTest() => InitUrlSuffix(MainHead.GpserveInfo, (int)SecondHead_GP.Notify);
}

/// <summary>A test grant of gold from the developer match-end window (1000/1001); replies with <see cref="Protobuf.UserInformation"/>.</summary>
public sealed class HttpRequest_AddGoldTest : HttpBase
{
    public HttpRequest_AddGoldTest(long requestGoldCount)
    {
        InitUrlSuffix(HttpRoutes.TestMainHead, HttpRoutes.TestSecondHead);
        AddForm("gold", FormText.Of(requestGoldCount));
    }
}

/// <summary>The privacy terms; it has no route (main head 0, empty suffix) and nothing sends it.</summary>
public sealed class HttpRequest_Privacy : HttpBase
{
    public HttpRequest_Privacy() => InitUrlSuffix(MainHead.NoneMainHead, 0);
}
