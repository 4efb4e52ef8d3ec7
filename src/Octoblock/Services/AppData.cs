namespace Octoblock.Services;

/// <summary>One app of the more-games list. Only the name, the link and the icon's address are used; the
/// rest is read and kept as it came.</summary>
public sealed class AppData
{
    /// <summary>The service's id of the app.</summary>
    public string app_id = "";

    /// <summary>The entry's label.</summary>
    public string application_name = "";

    /// <summary>The address opened when the entry is tapped.</summary>
    public string application_link = "";

    /// <summary>Carried.</summary>
    public string banner = "";

    /// <summary>Carried.</summary>
    public string package_name = "";

    /// <summary>Carried.</summary>
    public string privacy_link = "";

    /// <summary>Carried.</summary>
    public string is_approve = "";

    /// <summary>Carried.</summary>
    public string account_id = "";

    /// <summary>The address of the entry's icon image.</summary>
    public string icon_link = "";

    /// <summary>Carried.</summary>
    public string desc = "";

    /// <summary>Carried.</summary>
    public string interstitial = "";

    /// <summary>Carried.</summary>
    public string native = "";

    /// <summary>Carried.</summary>
    public string account_name = "";

    /// <summary>Carried.</summary>
    public string account_link = "";

    /// <summary>Carried.</summary>
    public string status = "";

    /// <summary>Sets the member called <paramref name="name"/>; false when there is none of that name.</summary>
    internal bool Set(string name, string value)
    {
        switch (name)
        {
            case nameof(app_id): app_id = value; break;
            case nameof(application_name): application_name = value; break;
            case nameof(application_link): application_link = value; break;
            case nameof(banner): banner = value; break;
            case nameof(package_name): package_name = value; break;
            case nameof(privacy_link): privacy_link = value; break;
            case nameof(is_approve): is_approve = value; break;
            case nameof(account_id): account_id = value; break;
            case nameof(icon_link): icon_link = value; break;
            case nameof(desc): desc = value; break;
            case nameof(interstitial): interstitial = value; break;
            case nameof(native): native = value; break;
            case nameof(account_name): account_name = value; break;
            case nameof(account_link): account_link = value; break;
            case nameof(status): status = value; break;
            default: return false;
        }
        return true;
    }
}
