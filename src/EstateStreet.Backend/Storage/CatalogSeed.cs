/*
 * Builds one SQL text, several INSERT statements in a row, that fills an empty database's
 * catalogue tables. Sql turns the given time into digits and places it in the country rows, while
 * Gems prices the products. It executes nothing itself: the caller gets a string and must run it
 * once, on tables that exist and are still empty. Rows refer to each other by plain text, such as
 * a data key or a screen position, so a renamed value must be changed wherever it is repeated.
 */
using System.Globalization;

namespace EstateStreet.Backend.Storage;

/// <summary>
/// What a fresh database starts with, as an operator would set it up: the withdrawal form's countries, the products
/// and their currency, the ad rotation and the promotions. Pictures are media paths; the service draws them at start.
/// The same SQL runs on SQLite and PostgreSQL.
/// </summary>
internal static class CatalogSeed
{
    /// <summary>
    /// The time is Unix milliseconds, used as both the creation and the update time of each
    /// country, so a fresh row has the two equal. The INSERTs have no conflict clause: run a second
    /// time, they would either fail on a key or leave duplicate rows.
    /// </summary>
    public static string Sql(long nowMs)
    {
        // The number goes into the SQL as bare text, so it is formatted without regard to the
        // machine's culture, which could otherwise change the minus sign.
        string t = nowMs.ToString(CultureInfo.InvariantCulture);
        // Only t and the Gems results are interpolated, all of them plain integers, so no quoting
        // is needed. A product's price stands both in its name and in its Gems argument, and the
        // two must change together: 'PayPal $5' uses Gems(5), five times the cost of 'PayPal $1'.
        // The 'gem' in each product must match the currencies row. One address promoted on two
        // screens has a row for each, as harbour has ids 1 and 4, because shows and clicks are
        // counted by id and the from= part of long_url names the screen.
        return $"""
        INSERT INTO currencies (data_key, id, name, img) VALUES ('gem', 1, 'Gem', 'currency/gem.png');
        INSERT INTO countries (id, name, abbr, img, weigh, created_at_ms, updated_at_ms) VALUES
            (1, 'United States', 'US', 'flags/us.png', 100, {t}, {t}),
            (2, 'United Kingdom', 'GB', 'flags/gb.png', 90, {t}, {t}),
            (3, 'Canada', 'CA', 'flags/ca.png', 80, {t}, {t}),
            (4, 'Australia', 'AU', 'flags/au.png', 70, {t}, {t}),
            (5, 'Germany', 'DE', 'flags/de.png', 60, {t}, {t}),
            (6, 'France', 'FR', 'flags/fr.png', 50, {t}, {t}),
            (7, 'Italy', 'IT', 'flags/it.png', 40, {t}, {t}),
            (8, 'Japan', 'JP', 'flags/jp.png', 30, {t}, {t}),
            (9, 'Brazil', 'BR', 'flags/br.png', 20, {t}, {t}),
            (10, 'Philippines', 'PH', 'flags/ph.png', 10, {t}, {t});
        INSERT INTO products (id, name, channel, img, cost, data_key, weigh) VALUES
            (1, 'PayPal $1', 1, 'products/paypal-1.png', {Gems(1)}, 'gem', 100),
            (2, 'Amazon Gift Card $1', 3, 'products/amazon-1.png', {Gems(1)}, 'gem', 90),
            (3, 'PayPal $5', 1, 'products/paypal-5.png', {Gems(5)}, 'gem', 80),
            (4, 'Amazon Gift Card $10', 3, 'products/amazon-10.png', {Gems(10)}, 'gem', 70);
        INSERT INTO ad_networks (name, type, app_android, app_ios, banner_android, banner_ios, rewarded_android, rewarded_ios,
            interstitial_android, interstitial_ios, native_android, native_ios, weight, max_success_count, max_fail_count, is_default, sort) VALUES
            ('GoogleAds', 'GoogleAds', 'estate-google-app-android', 'estate-google-app-ios', 'estate-google-banner-android', 'estate-google-banner-ios',
             'estate-google-rewarded-android', 'estate-google-rewarded-ios', 'estate-google-interstitial-android', 'estate-google-interstitial-ios',
             'estate-google-native-android', 'estate-google-native-ios', 4, 20, 5, TRUE, 1),
            ('EngineAds', 'EngineAds', 'estate-engine-game-android', 'estate-engine-game-ios', 'banner', 'banner',
             'rewardedVideo', 'rewardedVideo', 'video', 'video', '', '', 3, 15, 5, FALSE, 2),
            ('MoPubAds', 'MoPubAds', 'estate-mopub-init-android', 'estate-mopub-init-ios', 'estate-mopub-banner-android', 'estate-mopub-banner-ios',
             'estate-mopub-rewarded-android', 'estate-mopub-rewarded-ios', 'estate-mopub-interstitial-android', 'estate-mopub-interstitial-ios',
             '', '', 2, 10, 3, FALSE, 3),
            ('AppodealAds', 'AppodealAds', 'estate-appodeal-app-android', 'estate-appodeal-app-ios', '', '', '', '', '', '', '', '', 1, 10, 3, FALSE, 4);
        INSERT INTO promo_positions (position, banner_rule) VALUES ('main', 'ordinal'), ('cashout', 'ramdom'), ('lottery', 'ordinal');
        INSERT INTO promotions (id, position, url, long_url, icon, icon_type, weigh, sort) VALUES
            (1, 'main', 'https://games.example/harbour', 'https://games.example/harbour?from=estate-street-main', 'promo/harbour.png', 'image', 30, 1),
            (2, 'main', 'https://games.example/orchard', 'https://games.example/orchard?from=estate-street-main', 'promo/orchard.png', 'image', 20, 2),
            (3, 'main', 'https://games.example/skyline', 'https://games.example/skyline?from=estate-street-main', 'promo/skyline.png', 'image', 10, 3),
            (4, 'cashout', 'https://games.example/harbour', 'https://games.example/harbour?from=estate-street-cashout', 'promo/harbour.png', 'image', 50, 1),
            (5, 'cashout', 'https://games.example/orchard', 'https://games.example/orchard?from=estate-street-cashout', 'promo/orchard.png', 'image', 40, 2),
            (6, 'lottery', 'https://games.example/skyline', 'https://games.example/skyline?from=estate-street-lottery', 'promo/skyline.png', 'image', 20, 1),
            (7, 'lottery', 'https://games.example/harbour', 'https://games.example/harbour?from=estate-street-lottery', 'promo/harbour.png', 'image', 10, 2);
        INSERT INTO promotions (id, position, url, long_url, icon, icon_type, weigh, sort) VALUES
            (8, 'main', 'https://games.example/harbour-tour', 'https://games.example/harbour-tour?from=estate-street-main', 'promo/harbour-tour.mp4', 'video', 25, 4);
        """;
    }

    // A product costs what the game shows its dollars to be worth beside the gem counter.
    private static string Gems(int dollars) => (dollars * (long)GemMoney.GemsPerDollar).ToString(CultureInfo.InvariantCulture);
}
