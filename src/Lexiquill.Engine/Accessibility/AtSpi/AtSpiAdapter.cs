using System.Globalization;
using System.Runtime.CompilerServices;
using Lexiquill.Engine.Scene;
using Tmds.DBus.Protocol;

namespace Lexiquill.Engine.Accessibility.AtSpi;

/// <summary>
/// Puts the bridge's trees on the AT-SPI accessibility bus, as a window without a toolkit must: the
/// application object at <c>/org/a11y/atspi/accessible/root</c> (Accessible, Application) registered
/// with the registry through its socket's <c>Embed</c>, the frame and each node at
/// <c>/org/a11y/atspi/accessible/ID</c> (Accessible and Component; Action for controls, Text for texts),
/// and the changes as AT-SPI's object, focus and window events. Calls from the bus are answered from the
/// latest tree on the connection's own threads; a press or a focus it asks for goes to the main thread
/// through the bridge.
/// </summary>
internal sealed partial class AtSpiAdapter : IAccessibleOutput, IPathMethodHandler, IDisposable
{
    public const string RootPath = "/org/a11y/atspi/accessible/root";
    private const string NodePrefix = "/org/a11y/atspi/accessible/";
    private const string NullPath = "/org/a11y/atspi/null";
    private const string RegistryName = "org.a11y.atspi.Registry";
    private const string AccessibleInterface = "org.a11y.atspi.Accessible";
    private const string ApplicationInterface = "org.a11y.atspi.Application";
    private const string ActionInterface = "org.a11y.atspi.Action";
    private const string TextInterface = "org.a11y.atspi.Text";
    private const string ComponentInterface = "org.a11y.atspi.Component";
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    private const string ObjectEvents = "org.a11y.atspi.Event.Object";

    private readonly DBusConnection _connection;
    private readonly AccessibilityBridge _bridge;
    private readonly string _version;
    // Replaced whole when the application is registered again, from the connection's threads.
    private volatile StrongBox<(string Name, string Path)> _parent = new((RegistryName, RootPath));
    private volatile string? _registry;
    private int _applicationId;
    private bool _announcedWindow;

    private AtSpiAdapter(DBusConnection connection, AccessibilityBridge bridge, string version)
    {
        _connection = connection;
        _bridge = bridge;
        _version = version;
    }

    /// <inheritdoc/>
    public string Path => "/org/a11y/atspi/accessible";

    /// <inheritdoc/>
    public bool HandlesChildPaths => true;

    private string Me => _connection.UniqueName ?? "";

    /// <summary>
    /// Looks for the accessibility bus off the main thread and, where there is one, connects a bridge to
    /// it. Where there plainly is none (no address and no session bus to ask) nothing is made or started:
    /// <paramref name="log"/> gets one line and the answer is null. Where the session bus is there but has
    /// no accessibility bus, the bridge stays unconnected (costing a frame nothing) and the line says why.
    /// </summary>
    public static AccessibilityBridge? Start(World world, string name, string version, Func<string, string?> environment, Action<string> log)
    {
        if (AtSpiBus.PlainlyNone(environment) is { } whyNot)
        {
            log($"accessibility: off: {whyNot}");
            return null;
        }

        var bridge = new AccessibilityBridge(world, name);
        _ = Task.Run(() => ConnectAsync(bridge, version, environment, log));
        return bridge;
    }

    /// <summary>
    /// The work of <see cref="Start"/>: finds the bus, registers the application and connects the bridge,
    /// or logs why not. Once connected, it registers again whenever the registry comes back after going
    /// away, and when the bus itself goes, it waits for the session bus to name a new one and starts over.
    /// </summary>
    internal static async Task ConnectAsync(AccessibilityBridge bridge, string version, Func<string, string?> environment, Action<string> log)
    {
        var (address, whyNot) = await AtSpiBus.FindAsync(environment).ConfigureAwait(false);
        if (address is null)
        {
            log($"accessibility: off: {whyNot}");
            return;
        }

        while (!bridge.IsDisposed)
        {
            if (await ServeAsync(bridge, version, address, log).ConfigureAwait(false) is not { } gone || bridge.IsDisposed)
            {
                return;
            }

            if (!AtSpiBus.CanFindAgain(environment))
            {
                log($"accessibility: off: the accessibility bus at {address} went away ({gone.Message})");
                return;
            }

            log($"accessibility: the accessibility bus went away ({gone.Message}); waiting for a new one");
            if (await AtSpiBus.WaitForNewAsync(environment, address, bridge.Disposed).ConfigureAwait(false) is not { } next)
            {
                return;
            }

            address = next;
        }
    }

    // Connects to the bus at address and serves the bridge's trees on it until the connection ends: null
    // where it was closed from this side or never took the application (said in one line), else why it ended.
    private static async Task<Exception?> ServeAsync(AccessibilityBridge bridge, string version, string address, Action<string> log)
    {
        DBusConnection? connection = null;
        AtSpiAdapter adapter;
        try
        {
            connection = new DBusConnection(address);
            await connection.ConnectAsync().ConfigureAwait(false);
            adapter = new AtSpiAdapter(connection, bridge, version);
            connection.AddMethodHandler(adapter);
            connection.AddMethodHandler(new EmptyCache());
            await adapter.WatchRegistryAsync(log).ConfigureAwait(false);
            await adapter.EmbedAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            connection?.Dispose();
            log($"accessibility: off: the accessibility bus at {address} did not take the application ({e.Message})");
            return null;
        }

        bridge.Connect(adapter);
        var gone = await connection.DisconnectedAsync().ConfigureAwait(false);
        bridge.Disconnect(adapter);
        connection.Dispose();
        return gone;
    }

    // The registry can restart (a crash, a session's services started again): the new one knows no
    // application until each registers again, so each time the name gets a new owner the application
    // is embedded once more.
    private async Task WatchRegistryAsync(Action<string> log)
    {
        var rule = new MatchRule
        {
            Type = MessageType.Signal,
            Sender = "org.freedesktop.DBus",
            Path = "/org/freedesktop/DBus",
            Interface = "org.freedesktop.DBus",
            Member = "NameOwnerChanged",
            Arg0 = RegistryName,
        };
        await _connection.AddMatchAsync(
            rule,
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                reader.ReadString();
                reader.ReadString();
                return reader.ReadString();
            },
            notice =>
            {
                // A new owner other than the one embedded with: the registry restarted. (Before the first
                // embedding has its answer, the owner that comes is the registry that embedding started.)
                if (notice.HasValue && notice.Value.Length > 0 && _registry is { } embedded && notice.Value != embedded)
                {
                    _ = Task.Run(() => EmbedAgainAsync(log));
                }
            },
            emitOnCapturedContext: false).ConfigureAwait(false);
    }

    private async Task EmbedAgainAsync(Action<string> log)
    {
        try
        {
            await EmbedAsync().ConfigureAwait(false);
            log("accessibility: registered again with the accessibility registry");
        }
        catch (Exception e)
        {
            log($"accessibility: the accessibility registry came back but did not take the application ({e.Message})");
        }
    }

    /// <inheritdoc/>
    public void Dispose() => _connection.Dispose();

    // Registers the application with the registry, which answers with its own root: the application's
    // parent; the registry's unique name is kept, to tell its restart from its first start.
    private async Task EmbedAsync()
    {
        MessageBuffer Call()
        {
            using var writer = _connection.GetMessageWriter();
            writer.WriteMethodCallHeader(RegistryName, RootPath, "org.a11y.atspi.Socket", "Embed", "(so)", MessageFlags.None);
            writer.WriteStructureStart();
            writer.WriteString(Me);
            writer.WriteObjectPath(RootPath);
            return writer.CreateMessage();
        }

        var (name, path, registry) = await _connection.CallMethodAsync(Call(), static (m, _) =>
        {
            var reader = m.GetBodyReader();
            reader.AlignStruct();
            return (reader.ReadString(), reader.ReadObjectPathAsString(), m.SenderAsString);
        }, null).ConfigureAwait(false);
        _parent = new((name, path));
        _registry = registry;
    }

    /// <inheritdoc/>
    public void Publish(AccessibleTree tree, IReadOnlyList<AccessibleEvent> changes)
    {
        foreach (var change in changes)
        {
            switch (change)
            {
                case ChildrenChanged c:
                    Signal(PathOf(c.Parent), ObjectEvents, "ChildrenChanged", c.Added ? "add" : "remove", c.Index, 0, Reference(c.Child));
                    break;
                case NameChanged c:
                    Signal(PathOf(c.Id), ObjectEvents, "PropertyChange", "accessible-name", 0, 0, c.Name);
                    break;
                case TextChanged c:
                    if (c.Before.Length > 0)
                    {
                        Signal(PathOf(c.Id), ObjectEvents, "TextChanged", "delete", 0, c.Before.Length, c.Before);
                    }

                    if (c.After.Length > 0)
                    {
                        Signal(PathOf(c.Id), ObjectEvents, "TextChanged", "insert", 0, c.After.Length, c.After);
                    }

                    break;
                case Announcement c:
                    Signal(PathOf(c.Id), ObjectEvents, "Announcement", "", c.Politeness == LivePoliteness.Assertive ? 2 : 1, 0, c.Text);
                    break;
                case StateChanged c:
                    Signal(PathOf(c.Id), ObjectEvents, "StateChanged", AtSpiStates.Name(c.State), c.On ? 1 : 0, 0, 0);
                    break;
                case FocusMoved c:
                    if (c.From is { } from && tree.Find(from) is not null)
                    {
                        Signal(PathOf(from), ObjectEvents, "StateChanged", "focused", 0, 0, 0);
                    }

                    if (c.To is { } to)
                    {
                        Signal(PathOf(to), ObjectEvents, "StateChanged", "focused", 1, 0, 0);
                        Signal(PathOf(to), "org.a11y.atspi.Event.Focus", "Focus", "", 0, 0, 0);
                    }

                    break;
            }
        }

        // The window is said to have come once there is something in it to read.
        if (!_announcedWindow && tree.Frame.Children.Count > 0)
        {
            _announcedWindow = true;
            Signal(PathOf(AccessibleTree.FrameId), "org.a11y.atspi.Event.Window", "Activate", "", 0, 0, tree.Name);
        }
    }

    private static string PathOf(int id) => NodePrefix + id.ToString(CultureInfo.InvariantCulture);

    private (string Name, string Path) Reference(int id) => (Me, PathOf(id));

    // Every AT-SPI event has one shape: a detail word, two numbers, a value, and properties (none here).
    private void Signal(string path, string iface, string member, string kind, int detail1, int detail2, object value)
    {
        var writer = _connection.GetMessageWriter();
        try
        {
            WriteSignal(ref writer, path, iface, member, kind, detail1, detail2, value);
            _connection.TrySendMessage(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }

    private static void WriteSignal(ref MessageWriter writer, string path, string iface, string member, string kind, int detail1, int detail2, object value)
    {
        writer.WriteSignalHeader(null, path, iface, member, "siiva{sv}");
        writer.WriteString(kind);
        writer.WriteInt32(detail1);
        writer.WriteInt32(detail2);
        switch (value)
        {
            case string s:
                writer.WriteVariantString(s);
                break;
            case ValueTuple<string, string> reference:
                WriteVariantReference(ref writer, reference);
                break;
            default:
                writer.WriteVariantInt32(Convert.ToInt32(value, CultureInfo.InvariantCulture));
                break;
        }

        var properties = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(properties);
    }

    private static void WriteVariantReference(ref MessageWriter writer, (string Name, string Path) reference)
    {
        writer.WriteSignature("(so)");
        WriteReference(ref writer, reference);
    }

    private static void WriteReference(ref MessageWriter writer, (string Name, string Path) reference)
    {
        writer.WriteStructureStart();
        writer.WriteString(reference.Name);
        writer.WriteObjectPath(reference.Path);
    }

    /// <summary>Answers the application's cache as empty, so clients ask each object for itself.</summary>
    private sealed class EmptyCache : IPathMethodHandler
    {
        public string Path => "/org/a11y/atspi/cache";

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.MemberAsString == "GetItems")
            {
                using var writer = context.CreateReplyWriter("a((so)(so)(so)iiassusau)");
                var items = writer.WriteArrayStart(DBusType.Struct);
                writer.WriteArrayEnd(items);
                context.Reply(writer.CreateMessage());
            }
            else
            {
                context.ReplyUnknownMethodError();
            }

            return default;
        }
    }

    private static Rect Screen(AccessibleTree tree, AccessibleNode node, uint coordinates) =>
        coordinates == 0 ? node.Bounds with { X = node.Bounds.X + tree.Window.X, Y = node.Bounds.Y + tree.Window.Y } : node.Bounds;
}
