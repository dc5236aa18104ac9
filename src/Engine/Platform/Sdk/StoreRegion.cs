/*
 * Names the store SDK's regions; MainlandChina, value 0, is StoreSdkConfiguration's default.
 */
namespace HotBag.Engine.Platform.Sdk;

public enum StoreRegion
{
    MainlandChina,
    Global,
}
