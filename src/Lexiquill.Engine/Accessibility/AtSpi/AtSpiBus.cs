using Tmds.DBus.Protocol;

namespace Lexiquill.Engine.Accessibility.AtSpi;

/// <summary>
/// Finds the accessibility bus as every AT-SPI application does: the address in
/// <c>AT_SPI_BUS_ADDRESS</c>, else the one the session bus's <c>org.a11y.Bus</c> service gives.
/// </summary>
internal static class AtSpiBus
{
    /// <summary>How long the session bus may take to answer before the game does without.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private const string NoSessionBus = "no session bus (DBUS_SESSION_BUS_ADDRESS is not set)";

    /// <summary>The accessibility bus's address, or null and one line that says why there is none; any fault of the bus is a "none".</summary>
    public static async Task<(string? Address, string? WhyNot)> FindAsync(Func<string, string?> environment)
    {
        if (environment("AT_SPI_BUS_ADDRESS") is { Length: > 0 } given)
        {
            return (given, null);
        }

        if (SessionBus(environment) is not { } session)
        {
            return (null, NoSessionBus);
        }

        try
        {
            using var connection = new DBusConnection(session);
            await connection.ConnectAsync().AsTask().WaitAsync(Patience).ConfigureAwait(false);
            var address = await connection.CallMethodAsync(GetAddress(connection), static (m, _) => m.GetBodyReader().ReadString(), null)
                .WaitAsync(Patience).ConfigureAwait(false);
            return address is { Length: > 0 } ? (address, null) : (null, "the session bus's org.a11y.Bus gave no address");
        }
        catch (Exception e)
        {
            return (null, $"the session bus's org.a11y.Bus did not answer ({e.Message})");
        }
    }

    /// <summary>
    /// Why there can be no accessibility bus, where that is plain without asking anyone (neither
    /// <c>AT_SPI_BUS_ADDRESS</c> nor a session bus); null where one may be found.
    /// </summary>
    public static string? PlainlyNone(Func<string, string?> environment) =>
        environment("AT_SPI_BUS_ADDRESS") is { Length: > 0 } || SessionBus(environment) is not null ? null : NoSessionBus;

    /// <summary>True when a lost bus can be looked for again: it was the session bus's to name, not the environment's.</summary>
    public static bool CanFindAgain(Func<string, string?> environment) => environment("AT_SPI_BUS_ADDRESS") is not { Length: > 0 } && SessionBus(environment) is not null;

    /// <summary>
    /// Waits, on the session bus, for <c>org.a11y.Bus</c> to name an accessibility bus other than
    /// <paramref name="lost"/> (its launcher started again), and gives its address; null once
    /// <paramref name="stop"/> is cancelled or the session bus itself is gone.
    /// </summary>
    public static async Task<string?> WaitForNewAsync(Func<string, string?> environment, string lost, CancellationToken stop)
    {
        if (SessionBus(environment) is not { } session)
        {
            return null;
        }

        try
        {
            using var connection = new DBusConnection(session);
            await connection.ConnectAsync().AsTask().WaitAsync(Patience, stop).ConfigureAwait(false);
            var owned = new SemaphoreSlim(0);
            using var watch = await connection.AddMatchAsync(
                new MatchRule { Type = MessageType.Signal, Sender = "org.freedesktop.DBus", Interface = "org.freedesktop.DBus", Member = "NameOwnerChanged", Arg0 = "org.a11y.Bus" },
                static (m, _) =>
                {
                    var reader = m.GetBodyReader();
                    reader.ReadString();
                    reader.ReadString();
                    return reader.ReadString();
                },
                notice =>
                {
                    if (notice.IsCompletion || (notice.HasValue && notice.Value.Length > 0))
                    {
                        owned.Release();
                    }
                },
                emitOnCapturedContext: false).ConfigureAwait(false);
            var disconnected = connection.DisconnectedAsync();
            while (true)
            {
                // The launcher may have come back before the watch was set: ask once at once, then at each new owner.
                try
                {
                    var address = await connection.CallMethodAsync(GetAddress(connection), static (m, _) => m.GetBodyReader().ReadString(), null)
                        .WaitAsync(Patience, stop).ConfigureAwait(false);
                    if (address is { Length: > 0 } && address != lost)
                    {
                        return address;
                    }
                }
                catch (DBusErrorReplyException)
                {
                    // No owner yet: wait for one.
                }

                var came = owned.WaitAsync(stop);
                if (await Task.WhenAny(came, disconnected).ConfigureAwait(false) != came)
                {
                    return null;
                }

                await came.ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or DBusConnectionException or TimeoutException)
        {
            return null;
        }
    }

    // The session bus as its address says, or the user's bus socket where the variable is not set.
    private static string? SessionBus(Func<string, string?> environment)
    {
        if (environment("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } address)
        {
            return address;
        }

        return environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime && File.Exists(Path.Combine(runtime, "bus"))
            ? "unix:path=" + Path.Combine(runtime, "bus")
            : null;
    }

    private static MessageBuffer GetAddress(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader("org.a11y.Bus", "/org/a11y/bus", "org.a11y.Bus", "GetAddress", null, MessageFlags.None);
        return writer.CreateMessage();
    }
}
