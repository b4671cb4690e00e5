namespace KavaSDK;

/// <summary>Payout channel of a product.</summary>
public enum ProductType
{
    Paypal = 1,
    Amazon = 3,
}

/// <summary>The redeemable products, in the service's order.</summary>
public sealed class ReqProducts
{
    public List<Product>? list;
    public int total;
}

/// <summary>A redeemable product.</summary>
public sealed class Product
{
    /// <summary>Sent back when redeeming.</summary>
    public int id;
    public string? name;

    /// <summary>A <see cref="ProductType"/> value.</summary>
    public int appWithdrawChannelId;
    public string? img;

    /// <summary>Price in gems.</summary>
    public int cost;
    public string? appDataParamName;
    public string? appDataParamImg;
}

/// <summary>The countries of the withdrawal form, in the service's order.</summary>
public sealed class ReqCountries
{
    public List<Countrie>? list;
    public int total;
}

/// <summary>A country of the withdrawal form.</summary>
public sealed class Countrie
{
    /// <summary>Sent back when redeeming.</summary>
    public int id;

    /// <summary>Display name, also the remembered selection.</summary>
    public string? name;
    public string? abbr;
    public string? img;
    public int weigh;
    public string? createdAt;
    public string? updatedAt;
}

/// <summary>The player's invitation details.</summary>
public sealed class ReqUserInfo
{
    public int id;
    public int appId;
    public string? inviteCode;

    /// <summary>The inviter's code; empty when none was entered.</summary>
    public string? fromInviteCode;
    public string? lastLoginAt;
    public string? createdAt;
    public string? updatedAt;
    public int inviterFakeAmount;
    public int invitedFakeAmount;
    public string? appName;
    public int inviteAmount;
    public int inviteReward;
    public int appDataParamId;
    public string? appDataParamImg;
    public string? appDataParamName;
    public string? dataKey;
    public string? inviteUrl;
    public int inviteRewardAmount;
    public int fillInviteRewardAmount;
}

/// <summary>The player's own withdrawals, newest first.</summary>
public sealed class ReqWithdrawals
{
    public List<WithdrawalItem>? list;
    public int total;
}

/// <summary>One of the player's withdrawals.</summary>
public sealed class WithdrawalItem
{
    public long id;
    public int productId;
    public string? productName;

    /// <summary>Gems it cost.</summary>
    public int cost;

    /// <summary>"pending", "approved" or "rejected" (a rejected one was refunded).</summary>
    public string? status;
    public string? createdAt;

    /// <summary>Empty while pending.</summary>
    public string? decidedAt;
}

/// <summary>Withdrawals approved lately, newest first.</summary>
public sealed class ReqRecentWithdrawals
{
    public List<RecentWithdrawal>? list;
    public int total;
}

/// <summary>An approved withdrawal as the ticker tells it: what was paid out and when, nothing of whose.</summary>
public sealed class RecentWithdrawal
{
    public string? productName;

    /// <summary>When it was approved, "yyyy-MM-dd HH:mm:ss" in UTC.</summary>
    public string? time;
}
