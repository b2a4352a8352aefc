/*
 * Keeps named secrets in the desktop's secret service by calling it over D-Bus. TryOpen connects
 * and opens a session, and the store it returns uses that connection and session path for its
 * reads and writes. Get searches by attributes, unlocks matches if only locked ones turn up, and
 * fetches the secret; Set sends a single CreateItem call. The public methods are synchronous: Wait
 * runs the asynchronous work on the thread pool and blocks the caller up to a time limit. Failures
 * while opening, reading or writing come back as null or false with a described reason instead of
 * an exception.
 */
using System.Text;
using Holdout.Engine;
using Tmds.DBus.Protocol;

namespace Holdout.Game;

/// <summary>
/// Secrets in the desktop's secret service (the freedesktop Secret Service API over the session bus).
/// Items carry the attributes application = "holdout", scope = the game's data folder and name, so two
/// installations never read each other's. Calls wait at most <see cref="CallTimeout"/>: the store is
/// read once at the start of the account screen and written after a registration.
/// </summary>
public sealed class SecretServiceStore : ICredentialStore, IDisposable
{
    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string DefaultCollection = "/org/freedesktop/secrets/aliases/default";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    /// <summary>
    /// The service returns this path in the place of a prompt object when no dialog with the user
    /// is needed. Any other path means that the operation still waits for the user.
    /// </summary>
    private const string NoPrompt = "/";
    /// <summary>
    /// Limits one whole Wait, not one D-Bus call: the search, unlock and fetch of a single Get
    /// share these 3 seconds.
    /// </summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    private readonly DBusConnection connection;
    /// <summary>
    /// Path returned by OpenSession. GetSecrets takes it as an argument and CreateItem carries it
    /// inside the secret, so it must come from this same connection.
    /// </summary>
    private readonly ObjectPath session;
    private readonly string scope;
    private readonly EngineLog? log;

    private SecretServiceStore(DBusConnection connection, ObjectPath session, string scope, EngineLog? log)
    {
        this.log = log;
        this.connection = connection;
        this.session = session;
        this.scope = scope;
    }

    public string Kind => "secret service";

    /// <summary>The last failure, without any secret in it; null after a successful call.</summary>
    public string? LastProblem { get; private set; }

    /// <summary>
    /// Connects to the secret service on the bus at <paramref name="busAddress"/> (the session bus when
    /// null). Null when no bus or no service answers, with the reason.
    /// </summary>
    public static SecretServiceStore? TryOpen(string? busAddress, string scope, EngineLog? log, out string reason)
    {
        // The session address can itself be missing, so the check for an empty address comes after
        // this fallback.
        busAddress ??= DBusAddress.Session;
        if (string.IsNullOrEmpty(busAddress)) { reason = "no session bus"; return null; }
        var connection = new DBusConnection(busAddress);
        try
        {
            // Connecting and opening the session run as one piece of work under one time limit.
            var session = Wait(async () =>
            {
                await connection.ConnectAsync().ConfigureAwait(false);
                return await OpenSessionAsync(connection).ConfigureAwait(false);
            });
            reason = "";
            return new SecretServiceStore(connection, session, scope, log);
        }
        catch (Exception e)
        {
            // No store exists yet to own the connection, so it is disposed here. After a success
            // the store owns it and its Dispose closes it.
            connection.Dispose();
            reason = Describe(e);
            return null;
        }
    }

    public string? Get(string name)
    {
        try
        {
            // Null here means that no item matched. A failure returns null as well, and
            // LastProblem tells the two apart: null when there is just no item, a text after a
            // failure.
            var value = Wait(() => ReadAsync(name));
            LastProblem = null;
            return value;
        }
        catch (Exception e)
        {
            LastProblem = Describe(e);
            log?.Warning($"Secret service cannot give \"{name}\" ({LastProblem}); starting without it");
            return null;
        }
    }

    public bool Set(string name, string value)
    {
        try
        {
            // WriteAsync has no result; returning without an exception is what counts as stored. A
            // prompt from the service is thrown as an exception too, so it ends as false.
            Wait(() => WriteAsync(name, value));
            LastProblem = null;
            return true;
        }
        catch (Exception e)
        {
            LastProblem = Describe(e);
            log?.Warning($"Secret service cannot keep \"{name}\" ({LastProblem})");
            return false;
        }
    }

    public void Dispose() => connection.Dispose();

    // ---- calls ----

    private static Task<ObjectPath> OpenSessionAsync(DBusConnection connection)
    {
        // The "plain" algorithm: the bus is this user's own, the secret travels on it unchanged.
        MessageBuffer message;
        {
            // The inner block disposes the writer as soon as CreateMessage has produced the
            // message, before the call goes out. The other calls are built the same way.
            using var w = connection.GetMessageWriter();
            w.WriteMethodCallHeader(destination: Service, path: ServicePath, @interface: ServiceInterface, member: "OpenSession", signature: "sv");
            w.WriteString("plain");
            w.WriteVariantString("");
            message = w.CreateMessage();
        }
        return connection.CallMethodAsync(message, static (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            // The reply holds a variant and then the session path. The variant is read only to
            // move the reader on to the path.
            r.ReadVariantValue();
            return r.ReadObjectPath();
        });
    }

    private async Task<string?> ReadAsync(string name)
    {
        var (unlocked, locked) = await SearchAsync(name).ConfigureAwait(false);
        // Unlocking is tried only when no unlocked item matches. With one unlocked and two locked
        // matches, the locked ones are left alone and no Unlock call is made.
        if (unlocked.Length == 0 && locked.Length > 0)
        {
            var (opened, prompt) = await UnlockAsync(locked).ConfigureAwait(false);
            // Nothing was opened, and the prompt path gives the reason. The prompt is not shown
            // from here; the exception makes Get return null with this text in LastProblem.
            if (opened.Length == 0)
                throw new InvalidOperationException(prompt == NoPrompt ? "the keyring stays locked" : "the keyring is locked and asks the user to unlock it");
            unlocked = opened;
        }
        if (unlocked.Length == 0) return null;

        MessageBuffer message;
        {
            using var w = connection.GetMessageWriter();
            w.WriteMethodCallHeader(destination: Service, path: ServicePath, @interface: ServiceInterface, member: "GetSecrets", signature: "aoo");
            w.WriteArray(unlocked);
            w.WriteObjectPath(session);
            message = w.CreateMessage();
        }
        var secrets = await connection.CallMethodAsync(message, static (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            var list = new List<byte[]>();
            // Each entry is an item path followed by a structure of session path, parameters,
            // secret bytes and content type. Only the bytes are kept, but the other fields must be
            // read in this order, with both alignments, or the next read would start at the wrong
            // position.
            var end = r.ReadDictionaryStart();
            while (r.HasNext(end))
            {
                r.AlignStruct();
                r.ReadObjectPath();
                r.AlignStruct();
                r.ReadObjectPath();
                r.ReadArrayOfByte();
                list.Add(r.ReadArrayOfByte());
                r.ReadString();
            }
            return list;
        }).ConfigureAwait(false);
        // If several items match, the first one in the reply is used.
        return secrets.Count == 0 ? null : Encoding.UTF8.GetString(secrets[0]);
    }

    private async Task WriteAsync(string name, string value)
    {
        MessageBuffer message;
        {
            using var w = connection.GetMessageWriter();
            // The body must follow this signature: the property dictionary, the secret as a
            // structure, then the replace flag.
            w.WriteMethodCallHeader(destination: Service, path: DefaultCollection, @interface: CollectionInterface, member: "CreateItem", signature: "a{sv}(oayays)b");
            var properties = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            w.WriteString("org.freedesktop.Secret.Item.Label");
            w.WriteVariantString("Holdout " + name);
            w.WriteDictionaryEntryStart();
            w.WriteString("org.freedesktop.Secret.Item.Attributes");
            w.WriteVariant(new Dict<string, string>(Attributes(name)).AsVariantValue());
            w.WriteDictionaryEnd(properties);
            // The secret's fields in order: session path, parameters, value bytes, content type.
            // ReadAsync takes them apart in the same order.
            w.WriteStructureStart();
            w.WriteObjectPath(session);
            w.WriteArray(Array.Empty<byte>());
            w.WriteArray(Encoding.UTF8.GetBytes(value));
            w.WriteString("text/plain; charset=utf8");
            w.WriteBool(true); // replaces the item with the same attributes
            message = w.CreateMessage();
        }
        var prompt = await connection.CallMethodAsync(message, static (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            // The item path comes first in the reply and is skipped to reach the prompt path.
            r.ReadObjectPath();
            return r.ReadObjectPathAsString();
        }).ConfigureAwait(false);
        if (prompt != NoPrompt) throw new InvalidOperationException("the keyring asks the user before it stores a secret");
    }

    private async Task<(ObjectPath[] Unlocked, ObjectPath[] Locked)> SearchAsync(string name)
    {
        MessageBuffer message;
        {
            using var w = connection.GetMessageWriter();
            w.WriteMethodCallHeader(destination: Service, path: ServicePath, @interface: ServiceInterface, member: "SearchItems", signature: "a{ss}");
            var attributes = w.WriteDictionaryStart();
            foreach (var (k, v) in Attributes(name))
            {
                w.WriteDictionaryEntryStart();
                w.WriteString(k);
                w.WriteString(v);
            }
            w.WriteDictionaryEnd(attributes);
            message = w.CreateMessage();
        }
        return await connection.CallMethodAsync(message, static (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            // Tuple elements are evaluated from left to right, so the unlocked list is read first,
            // as the reply orders them. Swapping them would swap the meaning of the lists.
            return (r.ReadArrayOfObjectPath(), r.ReadArrayOfObjectPath());
        }).ConfigureAwait(false);
    }

    private Task<(ObjectPath[] Unlocked, string Prompt)> UnlockAsync(ObjectPath[] items)
    {
        MessageBuffer message;
        {
            using var w = connection.GetMessageWriter();
            w.WriteMethodCallHeader(destination: Service, path: ServicePath, @interface: ServiceInterface, member: "Unlock", signature: "ao");
            w.WriteArray(items);
            message = w.CreateMessage();
        }
        return connection.CallMethodAsync(message, static (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            return (r.ReadArrayOfObjectPath(), r.ReadObjectPathAsString());
        });
    }

    /// <summary>
    /// Used both to store and to search, so a written item is found again under the same scope and
    /// name. Changing a key or value here makes items stored earlier impossible to find.
    /// </summary>
    private Dictionary<string, string> Attributes(string name) => new(StringComparer.Ordinal)
    {
        ["application"] = "holdout",
        ["scope"] = scope,
        ["name"] = name,
    };

    // ---- helpers ----

    private static T Wait<T>(Func<Task<T>> call)
    {
        // Running the call on the thread pool keeps its continuations off the calling thread,
        // which is blocked in the next statement.
        var task = Task.Run(call);
        if (!task.Wait(CallTimeout)) throw new TimeoutException("the secret service did not answer within " + CallTimeout.TotalSeconds + " s");
        return task.Result;
    }

    /// <summary>
    /// The 0 is a dummy result that lets work without a result use the generic overload and its
    /// time limit.
    /// </summary>
    private static void Wait(Func<Task> call) => Wait(async () => { await call().ConfigureAwait(false); return 0; });

    private static string Describe(Exception e)
    {
        // A failed task surfaces from Wait inside an AggregateException, so its inner exception is
        // described instead. The timeout is thrown directly and reads "TimeoutException: the
        // secret service did not answer within 3 s".
        if (e is AggregateException { InnerException: { } inner }) e = inner;
        return e is DBusErrorReplyException reply ? reply.ErrorName + ": " + reply.ErrorMessage : e.GetType().Name + ": " + e.Message;
    }
}
