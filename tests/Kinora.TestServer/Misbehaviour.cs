using Microsoft.AspNetCore.Http;

namespace Kinora.TestServer;

/// <summary>
/// What a request asks the server to do wrong, from its query:
/// status=CODE answers with that status; nolength=1 leaves "Content-Length" out of a HEAD answer;
/// drop=N breaks the connection after N body bytes; cut=N gives no length, ends the body cleanly after N bytes and
/// closes the connection (a short body that looks whole); hold=NAME&amp;at=N waits after N bytes until the gate
/// NAME is opened (a HEAD answer waits for it before answering); slow=MS waits MS milliseconds before each chunk of the body.
/// </summary>
public sealed record Misbehaviour(int? Status, bool NoLengthOnHead, long? DropAfter, long? CutAfter, string? HoldGate, long HoldAt, int SlowMilliseconds)
{
    public bool ChangesBody => DropAfter is not null || CutAfter is not null || HoldGate is not null || SlowMilliseconds > 0;

    public static Misbehaviour From(IQueryCollection query) => new(
        Status: int.TryParse(query["status"], out var status) ? status : null,
        NoLengthOnHead: query["nolength"] == "1",
        DropAfter: long.TryParse(query["drop"], out var drop) ? drop : null,
        CutAfter: long.TryParse(query["cut"], out var cut) ? cut : null,
        HoldGate: string.IsNullOrEmpty(query["hold"]) ? null : query["hold"].ToString(),
        HoldAt: long.TryParse(query["at"], out var at) ? at : 0,
        SlowMilliseconds: int.TryParse(query["slow"], out var slow) ? slow : 0);
}
