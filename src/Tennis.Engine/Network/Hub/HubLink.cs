using Tennis.Hub;

namespace Tennis.Engine;

/// <summary>
/// The current connection of one hub client: opens a <see cref="HubSocket"/> on a path and brings its
/// frames and its end to the main loop through <c>post</c>, dropping what a replaced connection still
/// delivers. <c>onWorker</c> sees each frame first, on the worker, and may keep it there (by returning true).
/// </summary>
internal sealed class HubLink
{
    private readonly Action<Action> _post;
    private readonly string _path;
    private readonly Action<HubFrame> _apply;
    private readonly Action<string> _closed;
    private readonly Func<HubSocket, HubFrame, bool>? _onWorker;
    private volatile HubSocket? _socket;

    public HubLink(Action<Action> post, string path, Action<HubFrame> apply, Action<string> closed, Func<HubSocket, HubFrame, bool>? onWorker = null)
    {
        _post = post;
        _path = path;
        _apply = apply;
        _closed = closed;
        _onWorker = onWorker;
    }

    public bool IsCurrent(HubSocket socket) => socket == _socket;

    public void Open(Uri server, HubFrame hello)
    {
        HubSocket? socket = null;
        socket = new HubSocket(
            f =>
            {
                if (_onWorker?.Invoke(socket!, f) == true) return;
                _post(() =>
                {
                    if (socket == _socket) _apply(f);
                });
            },
            reason => _post(() =>
            {
                if (socket != _socket) return;
                _socket = null;
                _closed(reason);
            }));
        _socket = socket;
        socket.Start(new Uri(server, _path), hello);
    }

    public void Send(HubFrame frame) => _socket?.Send(frame);

    public void Close() => _socket?.Close();

    public void Abort() => _socket?.Abort();
}
