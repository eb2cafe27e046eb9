namespace Companion.Foundation;

/// <summary>The remembered accounts of the login screen, as stored in "/phoneNum.spv".</summary>
public class PhoneNumber
{
    public List<string> data = new();
}
