using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Lua;
using static Client.Platform.AndroidActivityCall;

namespace Client.Platform;

/// <summary>
/// The device's position for Lua: starts and stops location updates on the Android side, reads
/// latitude and longitude (narrowed to 32-bit floats), asks for distances, and hands the position
/// to a Lua callback whenever Lua runs the update step. Nothing is caught. Main thread only.
/// </summary>
[LuaBind]
public sealed class LocationService : Singleton<LocationService>
{
    private LuaFunction? m_callback;

    public static new LocationService GetInstance()
    {
        VuskLog.Log(">>>>>>>>>>>>> get LocationService instance!!!");
        return Instance;
    }

    public bool isLocatingPermitted() => true;

    public bool isLocatingDenied() => true;

    public void startUpdatingLocation()
    {
        VuskLog.Log(">>>>>>>>>>>>> start update location !!!");
        CallVoid("startUpdatingLocation");
    }

    public void stopUpdatingLocation()
    {
        VuskLog.Log(">>>>>>>>>>>>> stop update location !!!");
        CallVoid("stopUpdatingLocation");
    }

    public float getGPSLatitude()
    {
        VuskLog.Log(">>>>>>>>>>>>> get GPS Latitude !!!");
        return (float)Call<double>("getLatitude");
    }

    public float getGPSLongitude()
    {
        VuskLog.Log(">>>>>>>>>>>>> get GPS longitude !!!");
        return (float)Call<double>("getLongitude");
    }

    public Vector2 getGPSLocation()
    {
        VuskLog.Log(">>>>>>>>>>>>> get GPS Location !!!");
        float latitude = getGPSLatitude();
        return new Vector2(latitude, getGPSLongitude());
    }

    public float calcGPSDistance(Vector2 a, Vector2 b)
    {
        VuskLog.Log(">>>>>>>>>>>>> calculate the GPS distance !!!");
        return (float)Call<double>("calcGPSDistance", a.X, a.Y, b.X, b.Y);
    }

    public void SetCallBack(LuaFunction? func)
    {
        VuskLog.Log(">>>>>>>>>>>>> set callback function !!!");
        LuaCallbacks.Replace(ref m_callback, func);
    }

    public void UnsetCallBack(LuaFunction? func)
    {
        VuskLog.Log(">>>>>>>>>>>>> unset callback function !!!");
        if (!ReferenceEquals(func, m_callback)) func?.Dispose();
        m_callback?.Dispose();
        m_callback = null;
    }

    /// <summary>Asks whether an update is pending, reads the position, hands it to the callback, clears the flag.</summary>
    public void _update()
    {
        _ = Call<bool>("isPendingUpdate");
        float latitude = getGPSLatitude();
        float longitude = getGPSLongitude();
        if (m_callback is { IsAlive: true } callback) callback.Invoke(latitude, longitude);
        CallVoid("setPendingUpdate", false);
    }

    public void update() => _update();
}
