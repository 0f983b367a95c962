using System.Collections;
using System.Globalization;
using Engine;
using Game.Framework;

namespace Game.Online;

#pragma warning disable CS8981 // the range record keeps its historical name
/// <summary>One range of public addresses, first and last, with their four octets.</summary>
public sealed class rengip
{
    public string ip1 = string.Empty;
    public string ip2 = string.Empty;
    public float[] Vip1 = new float[4];
    public float[] Vip2 = new float[4];
}
#pragma warning restore CS8981

/// <summary>
/// Looks up the device's public address from a list of services, once, when it starts, and tests
/// it against address ranges. Nothing reads the result, so no scene places one.
/// </summary>
public class IpManager : Component
{
    public const string RANGES_RESOURCE = "IIII_Ip";
    private const string Category = "IpManager";

    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(10) };

    public static IpManager? instance;
    public static string ip = string.Empty;
    public static bool CanAccessShop = true;

    /// <summary>Services that answer with the caller's public address as plain text, tried in order.</summary>
    public List<string> RequestIPAddressURL = new();

    private readonly List<rengip> _list = new();

    internal IReadOnlyList<rengip> Ranges => _list;

    /// <summary>The lookup routine of the last start (tests wait for it).</summary>
    internal Routine? Lookup { get; private set; }

    internal static void ResetForTests()
    {
        instance = null;
        ip = string.Empty;
        CanAccessShop = true;
    }

    public override void Awake() => instance = this;

    public override void Start() => Lookup = StartRoutine(LookUpAddress());

    private IEnumerator LookUpAddress()
    {
        foreach (var url in RequestIPAddressURL.ToArray())
        {
            var request = Fetch(url);
            yield return new WaitForTask(request);
            var (ok, text, error) = request.Result;
            if (!ok)
            {
                CLog.Error(error + ": " + text, null, Category);
                continue;
            }
            ip = text;
            CLog.Log(ip, null, Category);
            CLog.Log("my url: =" + url + "  my Ip =" + ip, null, Category);
            if (ip.Contains("192.168", StringComparison.Ordinal))
            {
                CLog.Log("its local IP!: my url: =" + url + "  my Ip =" + ip, null, Category);
                continue;
            }
            if (ip.Length == 0) continue;
            var colon = ip.IndexOf(':');
            if (colon > 0) ip = ip[..colon];
            ip = ip.Replace("\"", string.Empty, StringComparison.Ordinal);
            bool inside;
            try
            {
                inside = CheckIpCountryIIII();
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                continue;
            }
            CanAccessShop = inside;
            CLog.Log(inside ? "Can Access Shop!" : "Can not Access Shop!", null, Category);
            yield break;
        }
    }

    private static async Task<(bool Ok, string Text, string Error)> Fetch(string url)
    {
        try
        {
            using var response = await Client.GetAsync(url).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (false, text, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
            return (true, text, string.Empty);
        }
        catch (Exception e)
        {
            return (false, string.Empty, e.Message);
        }
    }

    /// <summary>Whether <see cref="ip"/> lies inside one of the ranges; a text that is not four dotted numbers raises.</summary>
    public bool CheckIpCountryIIII()
    {
        var octets = Octets(ip);
        return CheckIpCountryIIII(octets[0], octets[1], octets[2], octets[3]);
    }

    /// <summary>Each octet is compared on its own, not the address as one number.</summary>
    public bool CheckIpCountryIIII(float o1, float o2, float o3, float o4)
    {
        foreach (var range in _list)
        {
            if (range.Vip1[0] <= o1 && range.Vip2[0] >= o1 && range.Vip1[1] <= o2 && range.Vip2[1] >= o2
                && range.Vip1[2] <= o3 && range.Vip2[2] >= o3 && range.Vip1[3] <= o4 && range.Vip2[3] >= o4)
                return true;
        }
        return false;
    }

    /// <summary>Reads the ranges from the built-in text: blank-separated "first,last" pairs.</summary>
    public void getips() => getips(BuiltinResources.Load<TextAsset>(RANGES_RESOURCE)?.Text ?? string.Empty);

    internal void getips(string text)
    {
        _list.Clear();
        foreach (var raw in text.Split(' '))
        {
            var part = raw.Trim();
            if (part.Length == 0) continue;
            var comma = part.IndexOf(',');
            try
            {
                if (comma < 0) throw new FormatException("no comma");
                var first = part[..comma];
                var last = part[(comma + 1)..];
                _list.Add(new rengip { ip1 = first, ip2 = last, Vip1 = Octets(first), Vip2 = Octets(last) });
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                CLog.Warning($"An address range of \"{RANGES_RESOURCE}\" was skipped: it is not two dotted addresses joined by a comma.", null, Category);
            }
        }
    }

    private static float[] Octets(string address)
    {
        var parts = address.Split('.');
        if (parts.Length < 4) throw new FormatException("An address needs four dotted numbers.");
        var octets = new float[4];
        for (var i = 0; i < 4; i++) octets[i] = int.Parse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture);
        return octets;
    }
}
