
namespace Tennis.Game.Tests.Support;

/// <summary>
/// A relay room in memory standing in for the realtime service: members join with a user id, every
/// send fans out to the addressed members in send order, and each member gets its texts when it is
/// serviced (as a room client delivers them during its per-frame service). The server clock is shared
/// and can be set to any 32-bit value, so tests can cross its wrap.
/// </summary>
public sealed class InMemoryRelayRoom
{
    private readonly List<Member> _members = new();

    public int ServerTimestamp { get; set; }

    public IReadOnlyList<Member> Members => _members;

    public Member Join(ulong userId)
    {
        var m = new Member(this, userId);
        _members.Add(m);
        return m;
    }

    /// <summary>Advances the server clock, wrapping like the real counter.</summary>
    public void Advance(int ms) => ServerTimestamp = unchecked(ServerTimestamp + ms);

    public void ServiceAll()
    {
        foreach (var m in _members) m.Service();
    }

    private void Fan(Member from, RelaySendPara para)
    {
        foreach (var m in _members)
        {
            if (para.RecvType == RelayRecvType.Others && m == from) continue;
            if (para.RecvPlayerList.Count > 0 && !para.RecvPlayerList.Contains(m.UserId)) continue;
            m.Inbox.Enqueue((para.Msg, from.UserId));
        }
    }

    public sealed class Member : IMatchRelay
    {
        private readonly InMemoryRelayRoom _room;

        internal Member(InMemoryRelayRoom room, ulong userId)
        {
            _room = room;
            UserId = userId;
        }

        public ulong UserId { get; }
        internal Queue<(string Text, ulong Sender)> Inbox { get; } = new();
        public List<RelaySendPara> Sent { get; } = new();
        public int ServerTimestamp => _room.ServerTimestamp;
        public event Action<string, ulong>? Received;

        public void SendToClient(RelaySendPara para)
        {
            Sent.Add(para);
            _room.Fan(this, para);
        }

        /// <summary>Delivers everything that arrived for this member, in arrival order.</summary>
        public void Service()
        {
            while (Inbox.Count > 0)
            {
                var (text, sender) = Inbox.Dequeue();
                Received?.Invoke(text, sender);
            }
        }

        /// <summary>Injects a text as if the relay had delivered it from <paramref name="sender"/>.</summary>
        public void Deliver(string text, ulong sender) => Inbox.Enqueue((text, sender));
    }
}
