#version 330

// The texture in grey (its luminance), tinted by the vertex colour; alpha is kept.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec4 texel = texture(texture0, fragTexCoord);
    float luminance = dot(texel.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(vec3(luminance), texel.a) * colDiffuse * fragColor;
}
