using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using System.Net;
using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Zintra.Server;

/// <summary>
/// Requests the web server cannot read as HTTP (a malformed or repeated Content-Length, <c>%00</c> in the path, a
/// header block too large...) are refused by Kestrel itself before any of our code runs: a status, an empty body and
/// the connection closed. Every other refusal answers <c>Error</c> as text, so these are made to as well: each
/// HTTP/1 connection's output is watched, and only a reply in the exact form of Kestrel's own refusal (4xx or 5xx,
/// <c>Content-Length: 0</c> and <c>Connection: close</c> as its first headers, which no reply of ours has) is
/// rewritten. Everything else passes as it was written, without a copy: a look at the first bytes of each write.
/// </summary>
internal static class WebServerRefusals
{
    /// <summary>On every endpoint: plain ones through the endpoint defaults; HTTPS ones of <c>Kestrel:Endpoints</c>
    /// inside their TLS, which is put in place here for that reason (the loader would put it outside anything added
    /// to the defaults). An endpoint with SNI settings keeps the loader's TLS and its refusals' empty body.</summary>
    public static void AnswerWithError(KestrelServerOptions kestrel, IConfigurationSection section)
    {
        var insideTls = new HashSet<ListenOptions>();
        var gate = new Lock();
        kestrel.ConfigureEndpointDefaults(listen => listen.Use(next =>
        {
            lock (gate)
                return insideTls.Contains(listen) ? next : Watched(kestrel, next);
        }));
        var loader = kestrel.Configure(section, reloadOnChange: true);
        foreach (var endpoint in section.GetSection("Endpoints").GetChildren())
        {
            loader.Endpoint(endpoint.Key, configured =>
            {
                if (!configured.IsHttps || configured.ConfigSection.GetSection("Sni").GetChildren().Any())
                    return;
                configured.ListenOptions.UseHttps(configured.HttpsOptions);
                configured.ListenOptions.Use(next => Watched(kestrel, next));
                lock (gate)
                    insideTls.Add(configured.ListenOptions);
            });
        }
    }

    private static ConnectionDelegate Watched(KestrelServerOptions kestrel, ConnectionDelegate next) => async connection =>
    {
        // HTTP/2 frames its refusals itself; only HTTP/1's text is rewritten.
        if (connection.Features.Get<ITlsApplicationProtocolFeature>() is { } alpn && alpn.ApplicationProtocol.Span.SequenceEqual("h2"u8))
        {
            await next(connection);
            return;
        }
        var original = connection.Transport;
        var refusals = kestrel.ApplicationServices.GetRequiredService<RefusalLog>();
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "-";
        connection.Transport = new Watch(original, (status, reason) => refusals.Refused(status, "-", address,
            $"the web server could not read the request ({status} {reason})"));
        try
        {
            await next(connection);
        }
        finally
        {
            connection.Transport = original;
        }
    };

    /// <summary>The connection's pipes as Kestrel sees them: the input only noted (was the last request a HEAD, whose
    /// answer has no body), the output passed on or, for one of Kestrel's own refusals, rewritten.</summary>
    internal sealed class Watch : IDuplexPipe
    {
        private readonly Action<int, string> refused;
        private volatile bool head;

        public Watch(IDuplexPipe transport, Action<int, string> refused)
        {
            this.refused = refused;
            Input = new RequestReader(transport.Input, this);
            Output = new ReplyWriter(transport.Output, this);
        }

        public PipeReader Input { get; }

        public PipeWriter Output { get; }

        // Kestrel reads a request from its start on, so a read's first bytes are a request line whenever they look
        // like one (an upper-case method and a space); header lines have a colon first, form bodies no space.
        private void Saw(in ReadOnlySequence<byte> buffer)
        {
            if (buffer.IsEmpty)
                return;
            Span<byte> start = stackalloc byte[8];
            var line = start[..(int)Math.Min(start.Length, buffer.Length)];
            buffer.Slice(0, line.Length).CopyTo(line);
            var space = line.IndexOf((byte)' ');
            if (space < 3)
                return;
            foreach (var letter in line[..space])
                if (letter is < (byte)'A' or > (byte)'Z')
                    return;
            head = line[..space].SequenceEqual("HEAD"u8);
        }

        private sealed class RequestReader(PipeReader inner, Watch watch) : PipeReader
        {
            public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
            {
                var pending = inner.ReadAsync(cancellationToken);
                if (!pending.IsCompletedSuccessfully)
                    return Awaited(pending);
                var result = pending.Result;
                watch.Saw(result.Buffer);
                return new ValueTask<ReadResult>(result);
            }

            // A read that waits (a keep-alive connection between requests) costs no allocation of its own.
            [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
            private async ValueTask<ReadResult> Awaited(ValueTask<ReadResult> pending)
            {
                var result = await pending;
                watch.Saw(result.Buffer);
                return result;
            }

            public override bool TryRead(out ReadResult result)
            {
                if (!inner.TryRead(out result))
                    return false;
                watch.Saw(result.Buffer);
                return true;
            }

            public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);

            public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);

            public override void CancelPendingRead() => inner.CancelPendingRead();

            public override void Complete(Exception? exception = null) => inner.Complete(exception);

            public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
        }

        private sealed class ReplyWriter(PipeWriter inner, Watch watch) : PipeWriter
        {
            // Kestrel writes a reply's status line and headers into one span and passes them on at once: with room for
            // the longest of its own refusals in every span, such a refusal always comes whole in one Advance.
            private const int LeastRoom = 256;
            private static readonly byte[] StatusStart = "HTTP/1.1 "u8.ToArray();
            private static readonly byte[] OwnHeaders = "Content-Length: 0\r\nConnection: close\r\n"u8.ToArray();
            private static readonly byte[] TextHeader = "Content-Type: text/plain; charset=utf-8\r\n"u8.ToArray();
            private static readonly byte[] Body = Encoding.UTF8.GetBytes(Words.Error);
            private static readonly byte[] BodyLength = Encoding.ASCII.GetBytes(Body.Length.ToString(CultureInfo.InvariantCulture));

            // What Kestrel writes next: the memory last handed out, less what it passed on since (it goes on writing
            // in the same span after an Advance).
            private Memory<byte> given;

            public override Memory<byte> GetMemory(int sizeHint = 0) => given = inner.GetMemory(Math.Max(sizeHint, LeastRoom));

            public override Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;

            public override void Advance(int bytes)
            {
                var written = given.Span[..bytes];
                if (!IsOwnRefusal(written, out var headersEnd))
                {
                    given = given[bytes..];
                    inner.Advance(bytes);
                    return;
                }
                // Copied out first: the rewritten reply goes to the same memory.
                Rewrite(written.ToArray(), headersEnd);
                given = default;
            }

            /// <summary>Whether these bytes are Kestrel's own refusal, whole; <paramref name="headersEnd"/> is where the
            /// blank line after its headers begins.</summary>
            private static bool IsOwnRefusal(ReadOnlySpan<byte> bytes, out int headersEnd)
            {
                headersEnd = -1;
                if (bytes.Length <= StatusStart.Length || !bytes.StartsWith(StatusStart)
                    || bytes[StatusStart.Length] is not ((byte)'4' or (byte)'5'))
                    return false;
                var statusEnd = bytes.IndexOf("\r\n"u8);
                if (statusEnd < 0 || !bytes[(statusEnd + 2)..].StartsWith(OwnHeaders))
                    return false;
                var blank = bytes[(statusEnd + 2)..].IndexOf("\r\n\r\n"u8);
                if (blank < 0)
                    return false;
                headersEnd = statusEnd + 2 + blank + 2;
                return true;
            }

            // Its own headers kept, the length of "Error" in place of 0, the text's type, and "Error" itself unless the
            // request was a HEAD.
            private void Rewrite(byte[] bytes, int headersEnd)
            {
                ReadOnlySpan<byte> reply = bytes;
                var statusEnd = reply.IndexOf("\r\n"u8);
                var zero = statusEnd + 2 + "Content-Length: ".Length;
                inner.Write(reply[..zero]);
                inner.Write(BodyLength);
                inner.Write(reply[(zero + 1)..headersEnd]);
                inner.Write(TextHeader);
                inner.Write("\r\n"u8);
                if (!watch.head)
                    inner.Write(Body);
                inner.Write(reply[(headersEnd + 2)..]);
                var status = int.Parse(reply.Slice(StatusStart.Length, 3), CultureInfo.InvariantCulture);
                watch.refused(status, Encoding.ASCII.GetString(reply[(StatusStart.Length + 4)..statusEnd]));
            }

            public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) =>
                inner.FlushAsync(cancellationToken);

            public override void CancelPendingFlush() => inner.CancelPendingFlush();

            public override void Complete(Exception? exception = null) => inner.Complete(exception);

            public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

            public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

            public override long UnflushedBytes => inner.UnflushedBytes;
        }
    }
}
