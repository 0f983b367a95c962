using Microsoft.Win32.SafeHandles;
using Tmds.DBus.Protocol;

namespace Engine;

/// <summary>Opens the user's mail program with a message and an attachment.</summary>
public interface IMailComposer
{
    /// <summary>True once the mail program took the message with its attachment; false when it could not be asked.</summary>
    Task<bool> ComposeAsync(string body, string attachmentPath);
}

/// <summary>
/// The desktop portal's e-mail interface on the session bus (<c>org.freedesktop.portal.Email</c>): the body
/// goes as a text and the picture as an open file descriptor, so the mail program attaches the file itself.
/// </summary>
public sealed class PortalEmail : IMailComposer, IDisposable
{
    public const string ServiceName = "org.freedesktop.portal.Desktop";
    public const string ObjectPath = "/org/freedesktop/portal/desktop";
    public const string EmailInterface = "org.freedesktop.portal.Email";
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(10);

    private readonly DBusConnection _connection;
    private int _token;

    public PortalEmail(string address)
    {
        _connection = new DBusConnection(address);
        Ready = Task.Run(OpenAsync);
    }

    /// <summary>The portal on the user's session bus; null without one.</summary>
    public static PortalEmail? ForSession()
    {
        string? address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        return string.IsNullOrWhiteSpace(address) ? null : new PortalEmail(address);
    }

    /// <summary>True when the bus has a portal with the e-mail interface.</summary>
    public Task<bool> Ready { get; }

    public async Task<bool> ComposeAsync(string body, string attachmentPath)
    {
        if (!await Ready.ConfigureAwait(false)) return false;
        try
        {
            using var file = File.OpenHandle(attachmentPath, FileMode.Open, FileAccess.Read);
            MessageBuffer message;
            var writer = _connection.GetMessageWriter();
            try
            {
                writer.WriteMethodCallHeader(ServiceName, ObjectPath, EmailInterface, "ComposeEmail", "sa{sv}");
                writer.WriteString("");
                var options = writer.WriteDictionaryStart();
                writer.WriteDictionaryEntryStart();
                writer.WriteString("body");
                writer.WriteVariantString(body);
                writer.WriteDictionaryEntryStart();
                writer.WriteString("attachment_fds");
                writer.WriteSignature("ah");
                var fds = writer.WriteArrayStart(DBusType.UnixFd);
                writer.WriteHandle(file);
                writer.WriteArrayEnd(fds);
                writer.WriteDictionaryEntryStart();
                writer.WriteString("handle_token");
                writer.WriteVariantString("share" + Interlocked.Increment(ref _token));
                writer.WriteDictionaryEnd(options);
                message = writer.CreateMessage();
            }
            finally
            {
                writer.Dispose();
            }
            await _connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString(), null)
                .WaitAsync(CallLimit).ConfigureAwait(false);
            return true;
        }
        catch (Exception e)
        {
            Log.Info("[Share] The mail portal did not take the message: " + e.Message);
            return false;
        }
    }

    public void Dispose() => _connection.Dispose();

    private async Task<bool> OpenAsync()
    {
        try
        {
            await _connection.ConnectAsync().AsTask().WaitAsync(CallLimit);
            MessageBuffer message;
            using (var writer = _connection.GetMessageWriter())
            {
                writer.WriteMethodCallHeader(ServiceName, ObjectPath, "org.freedesktop.DBus.Properties", "Get", "ss");
                writer.WriteString(EmailInterface);
                writer.WriteString("version");
                message = writer.CreateMessage();
            }
            // Asking for the interface's version starts the portal when it is activatable, and fails without it.
            await _connection.CallMethodAsync(message).WaitAsync(CallLimit);
            return true;
        }
        catch (Exception e)
        {
            Log.Info("[Share] No mail portal on the session bus; e-mails open as mailto links without the picture (" + e.Message + ")");
            return false;
        }
    }
}
