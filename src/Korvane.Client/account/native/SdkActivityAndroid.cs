using Korvane.Engine.Native;

namespace Korvane.Client.Account.Native;

/// <summary>
/// The Android half of an SDK that lives in the current activity: it takes the activity once, when it is
/// made, and calls the activity's methods by name.
/// </summary>
public abstract class SdkActivityAndroid
{
    /// <summary>The current activity, taken at construction.</summary>
    protected readonly NativeObject _javaSdk;

    protected SdkActivityAndroid() => _javaSdk = NativeSdk.CurrentActivity();

    /// <summary>Calls an instance method of the activity.</summary>
    public void Call(string methodName, params object?[] args) => _javaSdk.Call(methodName, args);

    /// <summary>Calls an instance method of the activity and converts its result.</summary>
    public T? Call<T>(string methodName, params object?[] args) => _javaSdk.Call<T>(methodName, args);

    /// <summary>Calls a static method of the activity's class through the activity.</summary>
    public void CallStatic(string methodName, params object?[] args) => _javaSdk.CallStatic(methodName, args);

    /// <summary>Calls a static method of the activity's class and converts its result.</summary>
    public T? CallStatic<T>(string methodName, params object?[] args) => _javaSdk.CallStatic<T>(methodName, args);
}
