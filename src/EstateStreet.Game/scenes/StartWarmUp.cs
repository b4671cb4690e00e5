using EstateStreet.Achievements;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Managers;
using EstateStreet.Stats;
using KavaSDK;

namespace EstateStreet.Scenes;

/// <summary>
/// Writes and reads one record of each kind the login and the street's opening read, on any thread, touching no
/// store: the serializer builds each kind's reader and writer on its first use, tens of milliseconds in all, which
/// the host has done beside the window's opening instead of on the frame that opens the street.
/// </summary>
public static class StartWarmUp
{
    public static void Run()
    {
        _ = ReqContainer<ReqTime>.Parse("""{"code":0,"data":{"timestamp":"0"}}""");
        _ = ReqContainer<ReqRegister>.Parse("""{"code":0,"data":{}}""");
        _ = ReqContainer<ReqLogin>.Parse("""{"code":0,"data":{}}""");
        RoundTrip<Achieves>();
        RoundTrip<Buiding>();
        RoundTrip<Manager>();
        RoundTrip<int>();
        _ = JsonRecord.FromJson<StatisticsData>(JsonRecord.ToJson(new StatisticsData()));
    }

    private static void RoundTrip<T>()
        where T : new() => _ = JsonHelper.FromJson<T>(JsonHelper.ToJson(new T[] { new() }));
}
