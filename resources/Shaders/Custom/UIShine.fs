#version 330

// The texture with a bright, soft-edged, slightly slanted band across it. At strength 0 it is exactly
// UI/Default, and the renderer draws it with that program: pictures then share the interface's program.
#pragma idle _ShineFactor UI/Default
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

// Band width as a fraction of the image's width.
uniform float _ShineWidth;

// Centre of the band along u, 0 at the left edge and 1 at the right.
uniform float _ShineLocation;

// Strength of the band, 0 to 1.
uniform float _ShineFactor;

out vec4 finalColor;

const float SLANT = 0.25;

void main()
{
    vec4 texel = texture(texture0, fragTexCoord);

    // fragTexCoord.y grows downwards; leaning the band makes it sweep like light over glass.
    float x = fragTexCoord.x + (fragTexCoord.y - 0.5) * SLANT;
    float halfWidth = max(_ShineWidth * 0.5, 0.0001);
    float distance = abs(x - _ShineLocation);
    float band = 1.0 - smoothstep(halfWidth * 0.4, halfWidth, distance);

    // Only opaque texels catch the light, so a sprite's transparent margin stays clear.
    vec3 rgb = min(texel.rgb + vec3(band * clamp(_ShineFactor, 0.0, 1.0) * texel.a), vec3(1.0));
    finalColor = vec4(rgb, texel.a) * colDiffuse * fragColor;
}
