/*
 * Answers ComposeEmail calls on a bus and records what they carried, so a test can check the mail
 * a client asked for. StartAsync connects, registers the handler and takes the service name. The
 * bus library then passes calls to HandleMethodAsync, which decodes the options and adds a Mail to
 * a locked list. A test reads that list through Mails and disposes the object to drop the
 * connection.
 */
using Engine;
using Microsoft.Win32.SafeHandles;
using Tmds.DBus.Protocol;

namespace Game.Testing;

/// <summary>A stand-in of the desktop portal's e-mail interface: keeps each message's body and the bytes of its attachments.</summary>
public sealed class EmailPortalStandIn : IPathMethodHandler, IAsyncDisposable
{
    /// <summary>
    /// Body is empty when the call had no body option. Record equality compares Attachments by
    /// reference, so tests must compare the bytes themselves.
    /// </summary>
    public sealed record Mail(string Body, IReadOnlyList<byte[]> Attachments);

    private readonly List<Mail> _mails = new();
    private DBusConnection? _connection;

    public string Path => PortalEmail.ObjectPath;

    public bool HandlesChildPaths => false;

    /// <summary>
    /// Copied under the lock the handler also takes, so a snapshot does not grow when a later mail
    /// arrives.
    /// </summary>
    public IReadOnlyList<Mail> Mails { get { lock (_mails) return _mails.ToArray(); } }

    public static async Task<EmailPortalStandIn> StartAsync(string address)
    {
        var portal = new EmailPortalStandIn();
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        // Registered before the name is requested, so a caller that finds the name also finds a
        // handler behind it.
        connection.AddMethodHandler(portal);
        await connection.RequestNameAsync(PortalEmail.ServiceName);
        portal._connection = connection;
        return portal;
    }

    public ValueTask DisposeAsync()
    {
        _connection?.Dispose();
        return ValueTask.CompletedTask;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var reader = request.GetBodyReader();
        if (request.InterfaceAsString == "org.freedesktop.DBus.Properties" && request.MemberAsString == "Get")
        {
            using var writer = context.CreateReplyWriter("v");
            writer.WriteVariantUInt32(4);
            context.Reply(writer.CreateMessage());
        }
        else if (request.InterfaceAsString == PortalEmail.EmailInterface && request.MemberAsString == "ComposeEmail")
        {
            // Read only to move the reader past the first argument, on to the options dictionary.
            reader.ReadString();
            string body = "";
            var attachments = new List<byte[]>();
            var end = reader.ReadDictionaryStart();
            while (reader.HasNext(end))
            {
                string key = reader.ReadString();
                // A variant is its signature followed by its value, so the signature decides how
                // the value is read.
                string signature = reader.ReadSignatureAsString();
                if (signature == "s")
                {
                    string value = reader.ReadString();
                    if (key == "body") body = value;
                }
                else if (signature == "ah")
                {
                    var fds = reader.ReadArrayStart(DBusType.UnixFd);
                    while (reader.HasNext(fds))
                    {
                        using var handle = reader.ReadHandle<SafeFileHandle>()!;
                        using var stream = new FileStream(handle, FileAccess.Read);
                        using var bytes = new MemoryStream();
                        // Copies up to end of file, because the handle is closed when this pass of
                        // the loop ends.
                        stream.CopyTo(bytes);
                        attachments.Add(bytes.ToArray());
                    }
                }
                else
                {
                    reader.ReadVariantValue();
                }
            }
            // Stored before the reply goes out, so a caller that has its answer already finds the
            // mail in Mails.
            lock (_mails) _mails.Add(new Mail(body, attachments));
            using var writer = context.CreateReplyWriter("o");
            writer.WriteObjectPath("/org/freedesktop/portal/desktop/request/1_1/share1");
            context.Reply(writer.CreateMessage());
        }
        else
        {
            context.ReplyUnknownMethodError();
        }
        return ValueTask.CompletedTask;
    }
}
