using Engine.Net;
using Springshot.GmServer.Hosting;

namespace GM.Tests.Server;

/// <summary>
/// The real transport, except that the next answers of one endpoint are lost on the way back:
/// the server receives and handles the request, the client sees a reset connection.
/// </summary>
internal sealed class AnswerLosingTransport(GmServerHost server) : IHttpTransport
{
    private readonly Dictionary<string, int> _toLose = new(StringComparer.Ordinal);

    public int Lost { get; private set; }

    public void LoseAnswers(string endpoint, int count) => _toLose[endpoint] = count;

    public void Send(FormRequest request, HttpOperation operation)
    {
        var path = new Uri(request.Url).AbsolutePath;
        var endpoint = path[(path.LastIndexOf('/') + 1)..];
        if (!_toLose.TryGetValue(endpoint, out var count) || count == 0)
        {
            RealHttpTransport.Shared.Send(request, operation);
            return;
        }

        _toLose[endpoint] = count - 1;
        Lost++;
        var fields = request.Fields.Select(f => (f.Key, f.Value)).ToArray();
        _ = Task.Run(async () =>
        {
            await RawHttps.PostFormAsync(server, path, fields);
            operation.PostError("Connection reset by peer");
        });
    }
}
