/*
 * Builds the house-ad network from optional command-line settings and registers it under
 * IAdsService, the key its users look it up by.
 */
using Tiptoe.Services;

namespace Tiptoe.Desktop;

public static partial class DesktopServices
{
    /// <summary>The house-ad network, with the fill and latency of the command line.</summary>
    static partial void InstallAds(Context context)
    {
        var s = context.Settings;
        // Text is parsed only when the setting is present; a null fails the pattern and takes the
        // network's default.
        double fill = s.Extra("ads-fill") is { } f ? CommandLine.ParseFraction(f, "--ads-fill") : HouseAdsNetwork.DefaultFill;
        double latency = s.Extra("ads-latency") is { } l ? CommandLine.ParseSeconds(l, "--ads-latency") : HouseAdsNetwork.DefaultLatency;
        var network = new HouseAdsNetwork(context.Runtime, fill, latency);
        context.Runtime.Services.Set<IAdsService>(network);
        Tiptoe.Engine.Log.Info($"House ads: fill {fill:0.##}, loads take {latency:0.##} s");
    }
}
