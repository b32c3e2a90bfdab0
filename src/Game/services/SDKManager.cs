namespace QuillBaseCore;

/// <summary>The analytics and ads services' manager (stand-in: nothing to initialise yet).</summary>
public class SDKManager : SingleBehaviour<SDKManager>
{
}
