// Every product builds its models on the one kit.
global using AssetForge.Kit;
