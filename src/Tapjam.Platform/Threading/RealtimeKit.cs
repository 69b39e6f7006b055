using Tmds.DBus.Protocol;

namespace Tapjam.Platform.Threading;

/// <summary>
/// The client side of RealtimeKit, the system service that hands real-time scheduling to a desktop user's
/// threads, asked the way PulseAudio and the browsers ask it: read the highest priority it grants and the CPU
/// time a real-time thread may take without sleeping, hold this process to that time (RLIMIT_RTTIME, which it
/// insists on), then ask for the thread by its kernel id.
/// </summary>
internal static class RealtimeKit
{
    const string Service = "org.freedesktop.RealtimeKit1";
    const string ObjectPath = "/org/freedesktop/RealtimeKit1";
    const long DefaultRealtimeCpu = 200_000;   // µs; what RealtimeKit asks for unless set otherwise

    /// <summary>The system bus's address (DBUS_SYSTEM_BUS_ADDRESS, else the standard socket); null when there is none.</summary>
    public static string? SystemBus
    {
        get
        {
            try { return DBusAddress.System; }
            catch (Exception) { return null; }
        }
    }

    /// <summary>
    /// Asks RealtimeKit on <paramref name="bus"/> for real-time scheduling of thread <paramref name="tid"/> of this
    /// process at <paramref name="priority"/> (or the highest it grants, when lower); the priority granted, or 0
    /// when it is not there, refuses, or does not answer within <paramref name="limit"/>.
    /// </summary>
    public static int MakeThreadRealtime(string bus, int tid, int priority, TimeSpan limit)
    {
        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(bus);
            var ask = AskAsync(connection, tid, priority);
            if (ask.Wait(limit)) return ask.Result;
            // A bus that does not answer: closing the connection ends the call, and its failure is seen to.
            _ = ask.ContinueWith(t => t.Exception, TaskScheduler.Default);
            return 0;
        }
        catch (Exception)
        {
            return 0;
        }
        finally
        {
            connection?.Dispose();
        }
    }

    static async Task<int> AskAsync(DBusConnection connection, int tid, int priority)
    {
        await connection.ConnectAsync().ConfigureAwait(false);
        // An older RealtimeKit has no properties: its defaults hold then.
        long highest = await PropertyAsync(connection, "MaxRealtimePriority").ConfigureAwait(false) ?? priority;
        long realtimeCpu = await PropertyAsync(connection, "RTTimeUSecMax").ConfigureAwait(false) ?? DefaultRealtimeCpu;
        int asked = (int)Math.Min(priority, highest);
        if (asked < 1 || !LinuxScheduling.LimitRealtimeCpu(realtimeCpu, hard: true)) return 0;

        MessageBuffer call;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Service, ObjectPath, Service, "MakeThreadRealtime", "tu");
            writer.WriteUInt64((ulong)tid);
            writer.WriteUInt32((uint)asked);
            call = writer.CreateMessage();
        }
        await connection.CallMethodAsync(call).ConfigureAwait(false);
        return asked;
    }

    static async Task<long?> PropertyAsync(DBusConnection connection, string name)
    {
        MessageBuffer call;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Service, ObjectPath, "org.freedesktop.DBus.Properties", "Get", "ss");
            writer.WriteString(Service);
            writer.WriteString(name);
            call = writer.CreateMessage();
        }
        try
        {
            return await connection.CallMethodAsync(call, static (Message m, object? _) =>
            {
                var value = m.GetBodyReader().ReadVariantValue();
                return value.Type == VariantValueType.Int64 ? value.GetInt64() : (long)value.GetInt32();
            }, null).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException)
        {
            return null;
        }
    }
}
