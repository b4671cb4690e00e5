using System.Collections;
using System.Globalization;
using EstateStreet.Engine;

namespace KavaSDK;

/// <summary>The login state and sequence: the time sync, the one registration of a device and the login at every start.</summary>
public sealed partial class Kava
{
    public const string UserIdKey = "dy_userid";
    public const string UpdateText = "There is a new update now, please update!";

    /// <summary>The exit status of a game that stops because it cannot go on (login failed, banned, update required).</summary>
    public const int StoppedExitCode = 2;

    /// <summary>Where the user id is kept between starts; none keeps it for this run only.</summary>
    public Settings? Store { get; set; }

    /// <summary>When set, the client runs the login sequence by itself one frame after it comes alive.</summary>
    public bool autoLogin { get; set; } = true;

    public bool inBlackList { get; private set; }

    public bool isBlock { get; private set; }

    public bool isWarn { get; private set; }

    public bool hasFilledInviteCode { get; private set; }

    public bool isCloseGlobalDraw { get; private set; }

    /// <summary>Set by the first successful login; never cleared.</summary>
    public bool isLogin { get; private set; }

    /// <summary>Set when a login asked for another version: the game stops once the update toast has been seen.</summary>
    public bool isUpdateRequired { get; private set; }

    /// <summary>The login sequence: time sync, registration unless a user id is stored, login; each step waits for its transfer.</summary>
    public IEnumerator WaitForLogin()
    {
        UserId = null;
        yield return Wait.For(SyncTime());
        LoginStep?.Invoke("time sync answered");
        if (TryRegister(null) is { } register)
        {
            yield return Wait.For(register);
            LoginStep?.Invoke("registration answered");
        }
        else
        {
            yield return null;
        }

        yield return Wait.For(Login(null));
        LoginStep?.Invoke("login answered");
    }

    /// <summary>Told as each answer of the login sequence arrives; null for none.</summary>
    public Action<string>? LoginStep { get; set; }

    /// <summary>Asks the service's clock and keeps the difference to the device's in <see cref="timediff"/>.</summary>
    public RoutineHandle SyncTime() =>
        requestGet<ReqTime>("/api/extApi/time", BuildRequestData(null, json: false), answer =>
        {
            if (answer is { code: 0 } && long.TryParse(answer.data.timestamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var server))
            {
                timediff = server - GetTimestamp();
            }
        });

    /// <summary>Registers the device unless a user id is stored (which it then takes); null when no request was needed.</summary>
    public RoutineHandle? TryRegister(string? uniqueId)
    {
        if (StoredUserId() is { } stored)
        {
            UserId = stored;
            return null;
        }

        return requestPost<ReqRegister>("/api/extApi/sign/register", BuildRequestData(UniqueId(uniqueId), json: true), answer =>
        {
            if (answer is null)
            {
                return;
            }

            if (answer.code != 0)
            {
                Toast.Show(answer.msgEn ?? "", Toast.LENGTH_LONG);
                return;
            }

            KeepUserId(answer.data.userId);
        });
    }

    /// <summary>Logs in (with the user id when known) and takes the player's flags from the answer.</summary>
    public RoutineHandle Login(string? uniqueId) =>
        requestPost<ReqLogin>("/api/extApi/sign/user/login", BuildRequestData(UniqueId(uniqueId), json: true), answer =>
        {
            if (answer is null)
            {
                return;
            }

            if (answer.code != 0)
            {
                Toast.Show(answer.msgEn ?? "", Toast.LENGTH_LONG);
                return;
            }

            var data = answer.data;
            KeepUserId(data.userId);
            isLogin = true;
            inBlackList = data.inBlackList;
            isWarn = data.isWarn;
            isBlock = data.isBlock;
            hasFilledInviteCode = data.hasFilledInviteCode;
            isCloseGlobalDraw = data.isCloseGlobalDraw;
            var application = KavaRuntime.Current.Application;
            if (!string.IsNullOrEmpty(data.forceVersion) && data.forceVersion != application.Version)
            {
                isUpdateRequired = true;
                Toast.Show(UpdateText, Toast.LENGTH_LONG);
                application.OpenUrl(data.updateUrl ?? "");
                StartRoutine(QuitOnceSeen(Toast.LENGTH_LONG));
            }
        });

    /// <summary>Quits the game with <see cref="StoppedExitCode"/> once a toast of <paramref name="length"/> has been up its time.</summary>
    public static IEnumerator QuitOnceSeen(int length)
    {
        yield return Wait.Seconds(Toast.Seconds(length));
        KavaRuntime.Current.Application.Quit(StoppedExitCode);
    }

    /// <inheritdoc/>
    protected override void Start() => StartRoutine(AutoLogin());

    /// <summary>True for an id of the form the service hands out: 32 lower-case hex characters.</summary>
    public static bool IsServiceUserId(string? id) =>
        id is { Length: 32 } && id.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    /// <summary>
    /// The stored user id, when it is one the service could have handed out. Anything else under the key cannot log
    /// in (the service refuses an overlong field, and knows no other id), and would stop the game at every start:
    /// it is kept under <see cref="UserIdKey"/> + ".unreadable", for whoever wants the old account back, and the
    /// device registers anew.
    /// </summary>
    private string? StoredUserId()
    {
        if (Store is not { } store)
        {
            return null;
        }

        var stored = store.GetString(UserIdKey);
        if (IsServiceUserId(stored))
        {
            return stored;
        }

        var aside = UserIdKey + Settings.UnreadableSuffix;
        if (stored.Length > 0)
        {
            store.SetString(aside, stored);
            Loop.Log.Error($"{UserIdKey}: the stored user id ({stored.Length} characters) is not one the service hands out; kept under \"{aside}\", registering this device anew");
        }
        else if (store.UnreadableKeys.Contains(UserIdKey))
        {
            Loop.Log.Error($"{UserIdKey}: the stored user id could not be read; kept under \"{aside}\", registering this device anew");
        }
        else
        {
            return null;
        }

        store.Delete(UserIdKey);
        store.Save();
        return null;
    }

    private static ReqFields? UniqueId(string? uniqueId) => uniqueId is null ? null : new ReqFields { { "uniqueId", uniqueId } };

    private IEnumerator AutoLogin()
    {
        yield return null;
        if (autoLogin)
        {
            yield return Wait.For(StartRoutine(WaitForLogin()));
        }
    }

    private void KeepUserId(string? userId)
    {
        if (string.IsNullOrEmpty(userId))
        {
            return;
        }

        UserId = userId;
        if (Store is { } store)
        {
            store.SetString(UserIdKey, userId);
            store.Save();
        }
    }
}
